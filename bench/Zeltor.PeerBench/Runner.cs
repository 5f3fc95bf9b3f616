using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Zeltor.PeerBench;

/// <summary>
/// Runs each server pinned to its cores (core 0 unless told) and its load generators on others, level by level,
/// and prints one table of both servers and their ratios. A server's series stops at the first level
/// where its p99 passes 500 ms or it drops clients. 19,000 is the top level: a process may open only 20,000 files here.
/// </summary>
internal static class Runner
{
    private sealed record Level(string Server, int Clients, int Connected, double P50, double P99, double Max, double DeliveriesPerSecond,
        double ServerCores, double MemoryMiB, long Disconnects, double GeneratorCoresMax, double MicrosecondsPerDelivery, double RoomsChurnedPerSecond);

    private static readonly string PeerFolder = Path.Combine(AppContext.BaseDirectory, "peer");

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 20);
        var levels = (Value(args, "--levels") ?? "1000,2000,5000,10000,19000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var churn = Value(args, "--churn") is { } rate ? double.Parse(rate, CultureInfo.InvariantCulture) : 0;
        var servers = (Value(args, "--servers") ?? "zeltor,colyseus-broadcast,colyseus-patch").Split(',');
        var serverCores = Value(args, "--server-cores") ?? "0";
        var generatorCores = Value(args, "--generator-cores") ?? $"1-{Environment.ProcessorCount - 1}";
        if (args.Contains("--floor"))
            return await LoopbackFloor.RunAsync(serverCores, generatorCores, seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peer bench: rooms of 10, one answer per client per second, {seconds} s per level; servers on cores {serverCores}, generators on cores {generatorCores}; load average now {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        var results = new List<Level>();
        foreach (var server in servers)
        {
            foreach (var clients in levels)
            {
                var level = await RunLevelAsync(server, clients, seconds, serverCores, generatorCores, churn);
                results.Add(level);
                Console.WriteLine(Row(level));
                // A server that dropped clients lost their deliveries too: its latency no longer tells.
                if (!(level.P99 <= 500) || level.Disconnects > 0)
                    break;
            }
        }
        Console.WriteLine();
        Console.WriteLine("server               clients connected   p50 ms   p99 ms   max ms  deliv/s  srv cores  srv MiB  disc  gen cores(max proc)  µs CPU/delivery  rooms churned/s");
        foreach (var level in results)
            Console.WriteLine(Row(level));
        Console.WriteLine();
        Console.WriteLine("ratios (peer / zeltor): CPU per delivery, p99; (zeltor / peer): deliveries per second");
        foreach (var peer in results.Where(r => r.Server != "zeltor"))
        {
            if (results.FirstOrDefault(r => r.Server == "zeltor" && r.Clients == peer.Clients) is not { } ours)
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{peer.Server,-20} {peer.Clients,7}  CPU/delivery {peer.MicrosecondsPerDelivery / ours.MicrosecondsPerDelivery,5:F2}x  p99 {peer.P99 / ours.P99,6:F2}x  deliveries/s {ours.DeliveriesPerSecond / peer.DeliveriesPerSecond,5:F2}x"));
        }
        return 0;
    }

    private static string Row(Level l) => string.Create(CultureInfo.InvariantCulture,
        $"{l.Server,-20} {l.Clients,7} {l.Connected,9} {l.P50,8:F2} {l.P99,8:F2} {l.Max,8:F1} {l.DeliveriesPerSecond,8:F0} {l.ServerCores,10:F2} {l.MemoryMiB,8:F0} {l.Disconnects,5} {l.GeneratorCoresMax,20:F2} {l.MicrosecondsPerDelivery,16:F1} {l.RoomsChurnedPerSecond,16:F1}");

    private static async Task<Level> RunLevelAsync(string server, int clients, int seconds, string serverCores, string generatorCores, double churn)
    {
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "zeltor-peerbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using var serverProcess = server == "zeltor" ? StartZeltor(port, data, serverCores) : StartPeer(port, server["colyseus-".Length..], serverCores);
        var ready = await serverProcess.StandardOutput.ReadLineAsync();
        while (ready is not null && !ready.Contains("READY", StringComparison.Ordinal) && !ready.Contains("listening", StringComparison.OrdinalIgnoreCase))
            ready = await serverProcess.StandardOutput.ReadLineAsync();
        if (ready is null)
            throw new InvalidOperationException($"{server} did not start");
        // Its log is kept for the level (a full pipe would stall it), to tell why clients dropped.
        var logPath = Path.Combine(Path.GetTempPath(), $"peerbench-{server}-{clients}.log");
        using var log = File.Create(logPath);
        var logged = Task.WhenAll(serverProcess.StandardOutput.BaseStream.CopyToAsync(log), serverProcess.StandardError.BaseStream.CopyToAsync(log));

        // Rooms never straddle two generators: the Zeltor one shares room ids inside its process.
        var perGenerator = server == "zeltor" ? 6400 : 1500;
        var generators = new List<Process>();
        for (var first = 0; first < clients; first += perGenerator)
        {
            var count = Math.Min(perGenerator, clients - first);
            generators.Add(server == "zeltor"
                ? Start("taskset", ["-c", generatorCores, Environment.ProcessPath!, "--load-zeltor", Num(port), Num(first), Num(count)])
                : Start("taskset", ["-c", generatorCores, "node", Path.Combine(PeerFolder, "load.mjs"), Num(port), Num(first), Num(count), server["colyseus-".Length..]], PeerFolder));
        }
        var connected = 0;
        foreach (var generator in generators)
        {
            var line = await generator.StandardOutput.ReadLineAsync();
            while (line is not null && !line.StartsWith("SETUP", StringComparison.Ordinal))
                line = await generator.StandardOutput.ReadLineAsync();
            connected += line is null ? 0 : int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        }
        // Rooms come and go in the same zone while everyone plays (our server only: the peer has no room list).
        using var churner = churn > 0 && server == "zeltor"
            ? Start("taskset", ["-c", generatorCores, Environment.ProcessPath!, "--churn-zeltor", Num(port), churn.ToString(CultureInfo.InvariantCulture)])
            : null;
        if (churner is not null)
            await churner.StandardOutput.ReadLineAsync();
        // Settle: every client answers for a few seconds before the window opens.
        await Task.Delay(TimeSpan.FromSeconds(3));
        var cpuBefore = CpuSeconds(serverProcess.Id);
        foreach (var generator in generators)
            await generator.StandardInput.WriteLineAsync("start");
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        foreach (var generator in generators)
            await generator.StandardInput.WriteLineAsync("stop");
        var elapsed = window.Elapsed.TotalSeconds;
        var cpu = CpuSeconds(serverProcess.Id) - cpuBefore;
        var memory = ResidentMiB(serverProcess.Id);
        var churned = 0.0;
        if (churner is not null)
        {
            await churner.StandardInput.WriteLineAsync("stop");
            using var rooms = JsonDocument.Parse(await churner.StandardOutput.ReadLineAsync() ?? "{\"rooms\":0}");
            // Counted from the churn's own start, a little before the window opened.
            churned = rooms.RootElement.GetProperty("rooms").GetInt64() / (elapsed + 3);
        }

        var histogram = new Histogram();
        long deliveries = 0, disconnects = 0;
        var generatorMax = 0.0;
        foreach (var generator in generators)
        {
            var line = await generator.StandardOutput.ReadLineAsync();
            while (line is not null && !line.StartsWith('{'))
                line = await generator.StandardOutput.ReadLineAsync();
            if (line is null)
                continue;
            using var result = JsonDocument.Parse(line);
            var root = result.RootElement;
            deliveries += root.GetProperty("deliveries").GetInt64();
            disconnects += root.GetProperty("disconnects").GetInt64();
            generatorMax = Math.Max(generatorMax, root.GetProperty("cpuSeconds").GetDouble() / elapsed);
            foreach (var bucket in root.GetProperty("hist").EnumerateObject())
                histogram.Add(int.Parse(bucket.Name, CultureInfo.InvariantCulture), bucket.Value.GetInt64());
            await generator.WaitForExitAsync();
            generator.Dispose();
        }
        serverProcess.StandardInput.Close();
        if (!serverProcess.WaitForExit(5000))
            serverProcess.Kill(entireProcessTree: true);
        await logged;
        if (disconnects > 0)
            Console.WriteLine($"  the server's log of this level: {logPath}");
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return new Level(server, clients, connected, histogram.Percentile(0.5), histogram.Percentile(0.99), histogram.Max,
            deliveries / elapsed, cpu / elapsed, memory, disconnects, generatorMax, deliveries == 0 ? double.NaN : cpu * 1e6 / deliveries, churned);
    }

    private static Process StartZeltor(int port, string data, string cores)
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
                Zones = new[] { new { Name = "Bench" } },
                Limits = new { MaxConnections = 30000, MaxConnectionsPerAddress = 30000, MaxRooms = 30000, HandshakeTimeout = "00:05:00", RoomCreationsPerMinute = 1_000_000 },
            },
        }));
        return Start("taskset", ["-c", cores, "dotnet", Path.Combine(AppContext.BaseDirectory, "Zeltor.Server.dll"), "--config", config], data, isServer: true);
    }

    private static Process StartPeer(int port, string mode, string cores) =>
        Start("taskset", ["-c", cores, "node", Path.Combine(PeerFolder, "server.mjs"), Num(port), mode], PeerFolder, isServer: true);

    private static Process Start(string file, string[] arguments, string? folder = null, bool isServer = false)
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
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static double ResidentMiB(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string? Value(string[] args, string name) => Array.IndexOf(args, name) is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;

    private static int Option(string[] args, string name, int fallback) => Value(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
