using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// Room servers as members of one cluster on a fresh PostgreSQL schema (BRIVOLT_TEST_POSTGRES), each pinned to its
/// own cores, driven on the game's path by the same generators as one server. Rooms are each member's own: a
/// room's ten players sit on one member, and the rooms are spread evenly over the members. Prints per member and in
/// all what one server's run prints. With <c>--kill</c>, after the last level's window the first member is killed
/// with SIGKILL and a second window, <c>--kill-wait</c> seconds long, counts what followed: its players logging in
/// afresh on the others and rejoining rooms there, the others' players lost, and when its names were free again.
/// </summary>
internal static class ClusterRunner
{
    private const int RoomSize = 10;

    // Ready ends when the member listens, with the task that ends with its log.
    private sealed record Member(int Port, string Cores, string Data, Process Process, Task<Task> Ready);

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Runner.Option(args, "--seconds", 20);
        var settle = Runner.Option(args, "--settle", 30);
        var memberCores = (Runner.Value(args, "--member-cores") ?? "0-1,2-3,4-5").Split(',');
        var generatorCores = Runner.Value(args, "--generator-cores") ?? $"{memberCores.Length * 2}-{Environment.ProcessorCount - 1}";
        var levels = (Runner.Value(args, "--levels") ?? "3000,15000,30000,48000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var killWait = args.Contains("--kill") ? Runner.Option(args, "--kill-wait", 40) : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cluster bench: {memberCores.Length} member(s) on cores {string.Join(" / ", memberCores)}, generators on cores {generatorCores}; rooms of 10, one answer per player a second on the game's path, {settle} s of settling then {seconds} s measured per level; load average now {LoadAverage()}"));
        for (var i = 0; i < levels.Length; i++)
            await RunLevelAsync(levels[i], memberCores, generatorCores, settle, seconds, i == levels.Length - 1 ? killWait : 0);
        return 0;
    }

    private const string Header = "member      cores  players connected   p50 ms   p99 ms   max ms  deliv/s  srv cores  srv MiB  disc  gen cores(max proc)  µs CPU/delivery  refused/s";

    private static async Task RunLevelAsync(int level, string[] memberCores, string generatorCores, int settle, int seconds, int killWait)
    {
        await using var database = PostgresSchema.Create()
            ?? throw new InvalidOperationException(PostgresSchema.Missing);
        var members = memberCores.Select((cores, i) => StartMember(cores, database.ConnectionString, level, i)).ToArray();
        try
        {
            await Task.WhenAll(members.Select(m => m.Ready));
            // Each member's players in generators of their own, given the other members' ports to fail over to.
            var perMember = level / (RoomSize * members.Length) * RoomSize;
            var generators = members.Select((member, i) => Generators.StartZeltor(
                string.Join(',', members.Skip(i).Concat(members.Take(i)).Select(m => Runner.Num(m.Port))), i * perMember, perMember, "game", generatorCores)).ToArray();
            try
            {
                var connected = await Task.WhenAll(generators.Select(g => g.SetUpAsync()));
                await Task.Delay(TimeSpan.FromSeconds(settle));
                var (windows, cpu) = await MeasureAsync(members, generators, TimeSpan.FromSeconds(seconds));
                Console.WriteLine();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level} players asked, {perMember} per member; load average {LoadAverage()}"));
                Console.WriteLine(Header);
                PrintRows(members, windows, cpu, perMember, connected);
                if (killWait > 0)
                    await KillFirstAsync(members, generators, TimeSpan.FromSeconds(killWait), Runner.Num(perMember - 1));
                foreach (var generator in generators)
                    await generator.EndAsync();
            }
            finally
            {
                foreach (var generator in generators)
                    generator.Dispose();
            }
        }
        finally
        {
            await StopAsync(members);
        }
    }

    private static Member StartMember(string cores, string connectionString, int level, int index)
    {
        var port = Runner.FreePort();
        var data = Path.Combine(Path.GetTempPath(), "zeltor-clusterbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var process = Runner.StartZeltor(port, data, cores, new { ConnectionString = connectionString, SiloPort = Runner.FreePort(), Id = "bench" });
        return new Member(port, cores, data, process,
            Runner.AwaitReadyAsync(process, $"member {index}", Path.Combine(Path.GetTempPath(), $"clusterbench-{level}-member{index}.log")));
    }

    /// <summary>One window: each member's generators' figures, and each member's CPU seconds in it (NaN once dead).</summary>
    private static async Task<(Window[] Windows, double[] Cpu)> MeasureAsync(Member[] members, Generators[] generators, TimeSpan length)
    {
        var before = members.Select(m => Cpu(m.Process)).ToArray();
        foreach (var generator in generators)
            await generator.StartWindowAsync();
        var window = Stopwatch.StartNew();
        await Task.Delay(length);
        foreach (var generator in generators)
            await generator.StopWindowAsync();
        var elapsed = window.Elapsed.TotalSeconds;
        var cpu = members.Select((m, i) => Cpu(m.Process) - before[i]).ToArray();
        var windows = await Task.WhenAll(generators.Select(async g => Generators.Merge(await g.ReadEachAsync(), elapsed)));
        return (windows, cpu);
    }

    private static void PrintRows(Member[] members, Window[] windows, double[] cpu, int perMember, int[] connected)
    {
        var all = new Histogram();
        foreach (var window in windows)
            all.Add(window.Latency);
        var memory = members.Select(m => m.Process.HasExited ? double.NaN : Runner.ResidentMiB(m.Process.Id)).ToArray();
        for (var i = 0; i < members.Length; i++)
            Console.WriteLine(Row($"member {i}", members[i].Cores, perMember, connected[i], windows[i], cpu[i], memory[i]));
        var total = new Window(all, windows[0].Seconds, windows.Sum(w => w.Deliveries), windows.Sum(w => w.Disconnects), windows.Sum(w => w.Refused),
            windows.Max(w => w.GeneratorCoresMax), 0, 0, 0);
        // A dead member's CPU and memory are left out of the sums.
        Console.WriteLine(Row("all", "", perMember * members.Length, connected.Sum(), total, cpu.Where(double.IsFinite).Sum(), memory.Where(double.IsFinite).Sum()));
    }

    private static string Row(string name, string cores, int players, int connected, Window w, double cpu, double memory) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{name,-8} {cores,8} {players,8} {connected,9} {w.Latency.Percentile(0.5),8:F2} {w.Latency.Percentile(0.99),8:F2} {w.Latency.Max,8:F1} {w.DeliveriesPerSecond,8:F0} {cpu / w.Seconds,10:F2} {memory,8:F0} {w.Disconnects,5} {w.GeneratorCoresMax,20:F2} {(w.Deliveries == 0 ? double.NaN : cpu * 1e6 / w.Deliveries),16:F1} {w.Refused / w.Seconds,10:F1}");

    /// <summary>
    /// SIGKILL to the first member under load, then a window of <paramref name="wait"/>: its players' reconnections
    /// (a fresh login and a room on another member), the other members' players lost, and the seconds until one of
    /// its names (the player <paramref name="lastOfFirst"/>, whose own client logs in afresh under another) was free.
    /// </summary>
    private static async Task KillFirstAsync(Member[] members, Generators[] generators, TimeSpan wait, string lastOfFirst)
    {
        var before = await SnapshotAsync(generators);
        var killedAt = Stopwatch.GetTimestamp();
        members[0].Process.Kill();
        var nameFree = Task.Run(() => NameFreeAfter(members[1].Port, "p" + lastOfFirst, killedAt, wait));
        var (windows, cpu) = await MeasureAsync(members, generators, wait);
        var freeAfter = await nameFree;
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"member 0 killed with SIGKILL; the {wait.TotalSeconds:F0} s after it (load average {LoadAverage()}):"));
        Console.WriteLine(Header);
        PrintRows(members, windows, cpu, 0, new int[members.Length]);
        var lost = windows[0].Disconnects - before[0].Disconnects;
        var last = windows[0].LastReconnectedAt == 0 ? double.NaN : Stopwatch.GetElapsedTime(killedAt, windows[0].LastReconnectedAt).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"member 0's players: {lost} lost their link, {windows[0].Reconnected} logged in afresh on another member and rejoined a room there, the last {last:F2} s after the kill ({windows[0].RefusedLogins} logins refused and tried again)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the other members' players disconnected: {windows.Skip(1).Zip(before.Skip(1)).Sum(p => p.First.Disconnects - p.Second.Disconnects)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"member 0's names free again (a login as p{lastOfFirst} on member 1 accepted): {freeAfter:F2} s after the kill"));
    }

    // The generators' disconnect counts so far: an empty window, so the window after the kill starts from zero.
    private static async Task<Window[]> SnapshotAsync(Generators[] generators)
    {
        foreach (var generator in generators)
            await generator.StopWindowAsync();
        return await Task.WhenAll(generators.Select(async g => Generators.Merge(await g.ReadEachAsync(), 1)));
    }

    /// <summary>Seconds from the kill until a login of <paramref name="name"/> on the given member is accepted; NaN if not within the limit.</summary>
    private static double NameFreeAfter(int port, string name, long killedAt, TimeSpan limit)
    {
        while (Stopwatch.GetElapsedTime(killedAt) < limit)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
            using var stream = new NetworkStream(socket);
            stream.Write(Frame.Join([
                Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "clusterbench")),
                Frame.Encode(new LoginRequest("Bench", name, "")),
            ]));
            try
            {
                RoomChurn.Await(stream, MessageType.LoginOk);
                return Stopwatch.GetElapsedTime(killedAt).TotalSeconds;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                // Refused: the name is still held.
                Thread.Sleep(100);
            }
        }
        return double.NaN;
    }

    private static double Cpu(Process process) => process.HasExited ? double.NaN : Runner.CpuSeconds(process.Id);

    private static async Task StopAsync(Member[] members)
    {
        foreach (var member in members.Where(m => !m.Process.HasExited))
            member.Process.StandardInput.Close();
        foreach (var member in members)
        {
            if (!member.Process.WaitForExit(10_000))
                member.Process.Kill(entireProcessTree: true);
            if (member.Ready.IsCompletedSuccessfully)
                await member.Ready.Result;
            member.Process.Dispose();
            Directory.Delete(member.Data, recursive: true);
        }
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
