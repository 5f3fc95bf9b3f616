using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brivolt.Rules;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// Runs each server pinned to its cores (core 0 unless told) and its load generators on others, level by level,
/// and prints one table of all the servers and their ratios. A server's series stops at the first level
/// where its p99 passes 500 ms or it drops clients. 19,000 is the top level: a process may open only 20,000 files here.
/// <list type="bullet">
/// <item><c>zeltor</c>: the room server on the game's path: each answer is the slot's claim and the answer as
/// room variables, through the game's write rules, then the read-back of the room's variables.</item>
/// <item><c>zeltor-no-readback</c>: the same without the read-back.</item>
/// <item><c>zeltor-public</c>: each answer a public message to the room.</item>
/// <item><c>floor</c>: the C program in <c>floor/</c>, one thread copying each answer to the room's members with
/// one send each, and the clock: what the kernel charges for the same traffic.</item>
/// <item><c>colyseus-broadcast</c>, <c>colyseus-patch</c>: the peer.</item>
/// </list>
/// Every server's rooms run a clock that counts down once a second.
/// </summary>
internal static class Runner
{
    private sealed record Level(string Server, int Clients, int Connected, double P50, double P99, double Max, double DeliveriesPerSecond,
        double ServerCores, double MemoryMiB, long Disconnects, double GeneratorCoresMax, double MicrosecondsPerDelivery, double RoomsChurnedPerSecond,
        double RefusedPerSecond);

    private static readonly JsonSerializerOptions SkipNulls = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private static readonly string PeerFolder = Path.Combine(AppContext.BaseDirectory, "peer");

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 20);
        // The server's tiered JIT is still compiling for about half a minute under load: measured before that,
        // a level counts its warm-up (a quarter more CPU per delivery at 2,000 players).
        var settle = Option(args, "--settle", 30);
        var levels = (Value(args, "--levels") ?? "1000,2000,5000,10000,19000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var churn = Value(args, "--churn") is { } rate ? double.Parse(rate, CultureInfo.InvariantCulture) : 0;
        var servers = (Value(args, "--servers") ?? "zeltor,zeltor-no-readback,zeltor-public,floor,colyseus-broadcast,colyseus-patch").Split(',');
        if (servers.FirstOrDefault(s => !IsZeltorLoad(s) && !s.StartsWith("colyseus-", StringComparison.Ordinal)) is { } unknown)
            throw new ArgumentException($"Unknown server '{unknown}'.");
        var serverCores = Value(args, "--server-cores") ?? "0";
        var generatorCores = Value(args, "--generator-cores") ?? $"1-{Environment.ProcessorCount - 1}";
        if (args.Contains("--floor"))
            return await LoopbackFloor.RunAsync(serverCores, generatorCores, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peer bench: rooms of 10, one answer per client per second, {settle} s of settling then {seconds} s measured per level; servers on cores {serverCores}, generators on cores {generatorCores}; load average now {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        var results = new List<Level>();
        foreach (var server in servers)
        {
            foreach (var clients in levels)
            {
                var level = await RunLevelAsync(server, clients, settle, seconds, serverCores, generatorCores, churn);
                results.Add(level);
                Console.WriteLine(Row(level));
                // A server that dropped clients lost their deliveries too: its latency no longer tells.
                if (!(level.P99 <= 500) || level.Disconnects > 0)
                    break;
            }
        }
        Console.WriteLine();
        Console.WriteLine(Header);
        foreach (var level in results)
            Console.WriteLine(Row(level));
        Console.WriteLine();
        Console.WriteLine("ratios of zeltor (the game's path) to each other server at the same level: CPU per delivery both ways, p99, deliveries per second");
        Console.WriteLine("server               clients  zeltor/it CPU  it/zeltor CPU  it/zeltor p99  zeltor/it deliv/s");
        foreach (var other in results.Where(r => r.Server != "zeltor"))
        {
            if (results.FirstOrDefault(r => r.Server == "zeltor" && r.Clients == other.Clients) is not { } ours)
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{other.Server,-20} {other.Clients,7} {ours.MicrosecondsPerDelivery / other.MicrosecondsPerDelivery,13:F2}x {other.MicrosecondsPerDelivery / ours.MicrosecondsPerDelivery,13:F2}x {other.P99 / ours.P99,13:F2}x {ours.DeliveriesPerSecond / other.DeliveriesPerSecond,17:F2}x"));
        }
        return 0;
    }

    private const string Header = "server               clients connected   p50 ms   p99 ms   max ms  deliv/s  srv cores  srv MiB  disc  gen cores(max proc)  µs CPU/delivery  rooms churned/s  refused/s";

    // The servers our own generator drives, and what it writes to each.
    private static bool IsZeltorLoad(string server) => LoadMode(server) is not null;

    private static string? LoadMode(string server) => server switch
    {
        "zeltor" => "game",
        "zeltor-no-readback" => "game-no-readback",
        "zeltor-public" => "public",
        "floor" => "floor",
        _ => null,
    };

    private static string Row(Level l) => string.Create(CultureInfo.InvariantCulture,
        $"{l.Server,-20} {l.Clients,7} {l.Connected,9} {l.P50,8:F2} {l.P99,8:F2} {l.Max,8:F1} {l.DeliveriesPerSecond,8:F0} {l.ServerCores,10:F2} {l.MemoryMiB,8:F0} {l.Disconnects,5} {l.GeneratorCoresMax,20:F2} {l.MicrosecondsPerDelivery,16:F1} {l.RoomsChurnedPerSecond,16:F1} {l.RefusedPerSecond,10:F1}");

    private static async Task<Level> RunLevelAsync(string server, int clients, int settle, int seconds, string serverCores, string generatorCores, double churn)
    {
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "zeltor-peerbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var serverProcess = server == "floor" ? StartFloor(port, serverCores)
            : IsZeltorLoad(server) ? StartZeltor(port, data, serverCores)
            : StartPeer(port, server["colyseus-".Length..], serverCores);
        var logPath = Path.Combine(Path.GetTempPath(), $"peerbench-{server}-{clients}.log");
        var logged = await AwaitReadyAsync(serverProcess, server, logPath);

        using var generators = LoadMode(server) is { } mode
            ? Generators.StartZeltor(Num(port), 0, clients, mode, generatorCores)
            : new Generators([.. Enumerable.Range(0, (clients + 1499) / 1500).Select(g =>
                Start("taskset", ["-c", generatorCores, "node", Path.Combine(PeerFolder, "load.mjs"), Num(port), Num(g * 1500), Num(Math.Min(1500, clients - g * 1500)), server["colyseus-".Length..]], PeerFolder))]);
        var connected = await generators.SetUpAsync();
        // Rooms come and go in the same zone while everyone plays (our server only: the peer has no room list).
        using var churner = churn > 0 && IsZeltorLoad(server) && server != "floor"
            ? Start("taskset", ["-c", generatorCores, Environment.ProcessPath!, "--churn-zeltor", Num(port), churn.ToString(CultureInfo.InvariantCulture)])
            : null;
        if (churner is not null)
            await churner.StandardOutput.ReadLineAsync();
        // Settle: every client answers for a while before the window opens.
        await Task.Delay(TimeSpan.FromSeconds(settle));
        var cpuBefore = CpuSeconds(serverProcess.Id);
        await generators.StartWindowAsync();
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        await generators.StopWindowAsync();
        var elapsed = window.Elapsed.TotalSeconds;
        var cpu = CpuSeconds(serverProcess.Id) - cpuBefore;
        var memory = ResidentMiB(serverProcess.Id);
        var churned = 0.0;
        if (churner is not null)
        {
            await churner.StandardInput.WriteLineAsync("stop");
            using var rooms = JsonDocument.Parse(await churner.StandardOutput.ReadLineAsync() ?? "{\"rooms\":0}");
            // Counted from the churn's own start, a little before the window opened.
            churned = rooms.RootElement.GetProperty("rooms").GetInt64() / (elapsed + settle);
        }
        var measured = Generators.Merge(await generators.ReadEachAsync(), elapsed);
        await generators.EndAsync();
        serverProcess.StandardInput.Close();
        if (!serverProcess.WaitForExit(5000))
            serverProcess.Kill(entireProcessTree: true);
        await logged;
        if (measured.Disconnects > 0)
            Console.WriteLine($"  the server's log of this level: {logPath}");
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        var latency = measured.Latency;
        return new Level(server, clients, connected, latency.Percentile(0.5), latency.Percentile(0.99), latency.Max,
            measured.DeliveriesPerSecond, cpu / elapsed, memory, measured.Disconnects, measured.GeneratorCoresMax,
            measured.Deliveries == 0 ? double.NaN : cpu * 1e6 / measured.Deliveries, churned, measured.Refused / elapsed);
    }

    /// <summary>
    /// Waits for the server's ready line, then keeps its log in <paramref name="logPath"/> (a full pipe would stall
    /// it; the log tells why clients dropped); returns the task that ends with the log.
    /// </summary>
    internal static async Task<Task> AwaitReadyAsync(Process server, string name, string logPath)
    {
        var ready = await server.StandardOutput.ReadLineAsync();
        while (ready is not null && !ready.Contains("READY", StringComparison.Ordinal) && !ready.Contains("listening", StringComparison.OrdinalIgnoreCase))
            ready = await server.StandardOutput.ReadLineAsync();
        if (ready is null)
            throw new InvalidOperationException($"{name} did not start: {await server.StandardError.ReadToEndAsync()}");
        return KeepLogAsync(server, logPath);
    }

    private static async Task KeepLogAsync(Process server, string logPath)
    {
        await using var log = File.Create(logPath);
        await Task.WhenAll(server.StandardOutput.BaseStream.CopyToAsync(log), server.StandardError.BaseStream.CopyToAsync(log));
    }

    /// <summary>The room server in a process of its own; <paramref name="cluster"/>, when given, is its "Zeltor:Cluster" section.</summary>
    // secret: the sign-in secret every member of one cluster shares, so that any member reads the others' resume keys.
    internal static Process StartZeltor(int port, string data, string cores, object? cluster = null, string? secret = null)
    {
        var config = Path.Combine(data, "zeltor.json");
        File.WriteAllText(config, JsonSerializer.Serialize(new
        {
            // Only warnings, and the listening line the runner waits for.
            Logging = new { LogLevel = new Dictionary<string, string> { ["Default"] = "Warning", ["Zeltor.Server"] = "Information" } },
            Zeltor = new
            {
                TcpPort = port,
                HttpPort = -1,
                DataFolder = data,
                SignInSecret = secret,
                Zones = new[] { new { Name = "Bench" } },
                // The answers are timestamps, not words of the round's letters.
                Game = new { LettersMustFit = false },
                Limits = new { MaxConnections = 30000, MaxConnectionsPerAddress = 30000, MaxRooms = 30000, HandshakeTimeout = "00:05:00", RoomCreationsPerMinute = 1_000_000 },
                Cluster = cluster,
            },
        }, SkipNulls));
        return Start("taskset", ["-c", cores, "dotnet", Path.Combine(AppContext.BaseDirectory, "Zeltor.Server.dll"), "--config", config], data, isServer: true);
    }

    // The floor sends each room the clock as the room server does: the update of "TheClock", its value and room id filled in.
    private static Process StartFloor(int port, string cores)
    {
        var clock = Frame.Encode(new RoomVariablesUpdateMessage(0, false, [new RoomVariableData(GameVariables.Clock, VarValue.FromInt(90), false, true)]));
        return Start("taskset", ["-c", cores, Path.Combine(AppContext.BaseDirectory, "zeltor-floor"), Num(port), Convert.ToHexString(clock)], isServer: true);
    }

    private static Process StartPeer(int port, string mode, string cores) =>
        Start("taskset", ["-c", cores, "node", Path.Combine(PeerFolder, "server.mjs"), Num(port), mode], PeerFolder, isServer: true);

    internal static Process Start(string file, string[] arguments, string? folder = null, bool isServer = false)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            // A server's log is drained by the runner; a generator's errors go to the console.
            RedirectStandardError = isServer,
            UseShellExecute = false,
            WorkingDirectory = folder ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        return Process.Start(info)!;
    }

    /// <summary>User plus system time of a process, from /proc (clock ticks of 10 ms).</summary>
    internal static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    internal static double ResidentMiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    internal static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string? Value(string[] args, string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;

    internal static int Option(string[] args, string name, int fallback) => Value(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
