using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zeltor.PeerBench;

/// <summary>What the generators of one window measured, merged.</summary>
internal sealed record Window(Histogram Latency, double Seconds, long Deliveries, long Disconnects, long Refused, double GeneratorCoresMax,
    long Reconnected, long LastReconnectedAt, long RefusedLogins, Moves Moves)
{
    public double DeliveriesPerSecond => Deliveries / Seconds;
}

/// <summary>
/// Where a cluster's players went when a member died, counted from the start: those back in their room that lived
/// elsewhere, those whose seat in a room the dead member held was given back on a survivor, those told they left
/// their room, joins refused or unanswered and tried again, those of them back by a resume into their seat and the
/// resumes refused (with --resume); and, as they stand, the rooms whose clock still ticks, the clients whose login is
/// unanswered and those logged in but in no room.
/// </summary>
internal sealed record Moves(long BackInKeptRoom, long SatDownAgain, long ToldLeft, long RefusedJoins, long UnansweredJoins, long Resumed,
    long RefusedResumes, long Ticking, long AwaitingLogin, long OutOfRoom)
{
    public static readonly Moves None = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}

/// <summary>
/// The load generator processes of one level, each under the open-file limit: set up, then measured window by
/// window ("start", "stop" and the JSON line each prints), then ended by closing their stdin.
/// </summary>
internal sealed class Generators(List<Process> processes) : IDisposable
{
    // Rooms never straddle two generators: the Zeltor one shares room ids inside its process.
    public const int ZeltorClientsPerProcess = 6400;

    /// <summary>
    /// Our own generator for <paramref name="clients"/> clients from index <paramref name="first"/>; with
    /// <paramref name="spreadMember"/>, for that member's share of the players of those clients' rooms spread over all the ports.
    /// </summary>
    public static Generators StartZeltor(string ports, int first, int clients, string mode, string cores, int? spreadMember = null, bool resume = false)
    {
        var started = new List<Process>();
        // A spread member's process holds about one player in n of its range.
        var range = spreadMember is null ? ZeltorClientsPerProcess : ZeltorClientsPerProcess * ports.Split(',').Length;
        for (var from = first; from < first + clients; from += range)
        {
            var count = Math.Min(range, first + clients - from);
            string[] spread = spreadMember is { } m ? ["--spread", Runner.Num(m)] : [];
            string[] resumes = resume ? ["--resume"] : [];
            started.Add(Runner.Start("taskset", ["-c", cores, Environment.ProcessPath!, "--load-zeltor", ports, Runner.Num(from), Runner.Num(count), mode, .. spread, .. resumes]));
        }
        return new Generators(started);
    }

    /// <summary>Waits for every generator's "SETUP joined failed" line; the clients that joined their rooms.</summary>
    public async Task<int> SetUpAsync()
    {
        var connected = 0;
        foreach (var generator in processes)
        {
            var line = await generator.StandardOutput.ReadLineAsync();
            while (line is not null && !line.StartsWith("SETUP", StringComparison.Ordinal))
                line = await generator.StandardOutput.ReadLineAsync();
            connected += line is null ? 0 : int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        }
        return connected;
    }

    public async Task StartWindowAsync()
    {
        foreach (var generator in processes)
            await generator.StandardInput.WriteLineAsync("start");
    }

    public async Task StopWindowAsync()
    {
        foreach (var generator in processes)
            await generator.StandardInput.WriteLineAsync("stop");
    }

    /// <summary>The figures of some generators' windows, <paramref name="seconds"/> long, taken together.</summary>
    public static Window Merge(IEnumerable<JsonElement> results, double seconds)
    {
        var histogram = new Histogram();
        long deliveries = 0, disconnects = 0, refused = 0, reconnected = 0, lastReconnectedAt = 0, refusedLogins = 0;
        long backInKeptRoom = 0, satDownAgain = 0, toldLeft = 0, refusedJoins = 0, unansweredJoins = 0, resumed = 0, refusedResumes = 0;
        long ticking = 0, awaitingLogin = 0, outOfRoom = 0;
        var generatorMax = 0.0;
        foreach (var root in results)
        {
            if (root.ValueKind != JsonValueKind.Object)
                continue;
            deliveries += root.GetProperty("deliveries").GetInt64();
            disconnects += root.GetProperty("disconnects").GetInt64();
            refused += Int64(root, "refused");
            reconnected += Int64(root, "reconnected");
            lastReconnectedAt = Math.Max(lastReconnectedAt, Int64(root, "lastReconnectedAt"));
            refusedLogins += Int64(root, "refusedLogins");
            backInKeptRoom += Int64(root, "backInKeptRoom");
            satDownAgain += Int64(root, "satDownAgain");
            toldLeft += Int64(root, "toldLeft");
            refusedJoins += Int64(root, "refusedJoins");
            unansweredJoins += Int64(root, "unansweredJoins");
            resumed += Int64(root, "resumed");
            refusedResumes += Int64(root, "refusedResumes");
            ticking += Int64(root, "ticking");
            awaitingLogin += Int64(root, "awaitingLogin");
            outOfRoom += Int64(root, "outOfRoom");
            generatorMax = Math.Max(generatorMax, root.GetProperty("cpuSeconds").GetDouble() / seconds);
            foreach (var bucket in root.GetProperty("hist").EnumerateObject())
                histogram.Add(int.Parse(bucket.Name, CultureInfo.InvariantCulture), bucket.Value.GetInt64());
        }
        return new Window(histogram, seconds, deliveries, disconnects, refused, generatorMax, reconnected, lastReconnectedAt, refusedLogins,
            new Moves(backInKeptRoom, satDownAgain, toldLeft, refusedJoins, unansweredJoins, resumed, refusedResumes, ticking, awaitingLogin, outOfRoom));
    }

    /// <summary>Each generator's own figures of the window just stopped, in the order they were started.</summary>
    public async Task<JsonElement[]> ReadEachAsync() => await Task.WhenAll(processes.Select(ReadAsync));

    /// <summary>Ends the generators: each leaves when its stdin closes.</summary>
    public async Task EndAsync()
    {
        foreach (var generator in processes)
        {
            generator.StandardInput.Close();
            await generator.WaitForExitAsync();
        }
    }

    public void Dispose()
    {
        foreach (var generator in processes)
        {
            if (!generator.HasExited)
                generator.Kill();
            generator.Dispose();
        }
    }

    // The Node.js generator prints no reconnection figures.
    private static long Int64(JsonElement root, string name) => root.TryGetProperty(name, out var value) ? value.GetInt64() : 0;

    private static async Task<JsonElement> ReadAsync(Process generator)
    {
        var line = await generator.StandardOutput.ReadLineAsync();
        while (line is not null && !line.StartsWith('{'))
            line = await generator.StandardOutput.ReadLineAsync();
        if (line is null)
            return default;
        using var result = JsonDocument.Parse(line);
        return result.RootElement.Clone();
    }
}
