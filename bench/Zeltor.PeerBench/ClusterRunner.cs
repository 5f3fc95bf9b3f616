using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.PeerBench;

/// <summary>
/// Room servers as members of one cluster on a fresh PostgreSQL schema (BRIVOLT_TEST_POSTGRES), each pinned to its
/// own cores, driven on the game's path by the same generators as one server. Two layouts (<c>--layouts</c>):
/// <c>spread</c>, a room of ten made on one member and its players on all of them in turn, so most of its traffic
/// crosses members; <c>local</c>, a room's ten players all on the member that holds it. Either way the rooms are
/// spread evenly over the members. Prints per member and in all what one server's run prints. With <c>--kill</c>,
/// after the last level's window the first member is killed with SIGKILL and a second window, <c>--kill-wait</c>
/// seconds long, counts what followed: its players logging in afresh on the others and back in their room there (with
/// <c>--resume</c>, resuming into their seats there instead, as the game's client does), the others' players lost,
/// seated again or put out of rooms, the rounds lost, and when its names were free again.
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
        var layouts = (Runner.Value(args, "--layouts") ?? "spread").Split(',');
        if (layouts.Any(l => l is not ("spread" or "local")))
            throw new ArgumentException($"Unknown layout in '{string.Join(',', layouts)}': spread or local.", nameof(args));
        var killWait = args.Contains("--kill") ? Runner.Option(args, "--kill-wait", 40) : 0;
        // The players resume after a dropped link, as the game's client does, instead of logging in afresh.
        var resume = args.Contains("--resume");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cluster bench: {memberCores.Length} member(s) on cores {string.Join(" / ", memberCores)}, generators on cores {generatorCores}; rooms of 10, one answer per player a second on the game's path, {settle} s of settling then {seconds} s measured per level; load average now {LoadAverage()}"));
        for (var i = 0; i < levels.Length; i++)
        {
            foreach (var layout in layouts)
                await RunLevelAsync(levels[i], layout == "spread", memberCores, generatorCores, settle, seconds, i == levels.Length - 1 ? killWait : 0, resume);
        }
        return 0;
    }

    // Each member's players: with rooms spread, its turn in every room; else a third of the rooms, whole.
    private static int[] PlayersOf(int level, bool spread, int members)
    {
        if (!spread)
            return [.. Enumerable.Repeat(level / (RoomSize * members) * RoomSize, members)];
        var players = new int[members];
        for (var index = 0; index < level / RoomSize * RoomSize; index++)
            players[ZeltorLoad.MemberOf(index, members)]++;
        return players;
    }

    private const string Header = "member      cores  players connected   p50 ms   p99 ms   max ms  deliv/s  srv cores  srv MiB  disc  gen cores(max proc)  µs CPU/delivery  refused/s";

    private static async Task RunLevelAsync(int level, bool spread, string[] memberCores, string generatorCores, int settle, int seconds, int killWait, bool resume)
    {
        await using var database = PostgresSchema.Create()
            ?? throw new InvalidOperationException(PostgresSchema.Missing);
        // One sign-in secret for the members, as a real cluster shares one: a fresh one each run.
        var secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var members = memberCores.Select((cores, i) => StartMember(cores, database.ConnectionString, secret, $"{level}-{(spread ? "spread" : "local")}", i)).ToArray();
        try
        {
            await Task.WhenAll(members.Select(m => m.Ready));
            // Each member's players in generators of their own, given the other members' ports to fail over to.
            var players = PlayersOf(level, spread, members.Length);
            var generators = members.Select((member, i) =>
            {
                var ports = string.Join(',', members.Skip(i).Concat(members.Take(i)).Select(m => Runner.Num(m.Port)));
                return spread
                    ? Generators.StartZeltor(ports, 0, players.Sum(), "game", generatorCores, spreadMember: i, resume)
                    : Generators.StartZeltor(ports, i * players[i], players[i], "game", generatorCores, resume: resume);
            }).ToArray();
            try
            {
                var connected = await Task.WhenAll(generators.Select(g => g.SetUpAsync()));
                await Task.Delay(TimeSpan.FromSeconds(settle));
                var (windows, cpu) = await MeasureAsync(members, generators, TimeSpan.FromSeconds(seconds));
                Console.WriteLine();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level} players asked, {players.Sum()} in rooms of 10 {(spread ? "spread over the members" : "each on one member")}; {windows.Sum(w => w.RefusedLogins)} logins refused and tried again so far; load average {LoadAverage()}"));
                Console.WriteLine(Header);
                PrintRows(members, windows, cpu, players, connected);
                if (killWait > 0)
                    await KillFirstAsync(members, generators, TimeSpan.FromSeconds(killWait), spread, players, resume);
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

    private static Member StartMember(string cores, string connectionString, string secret, string run, int index)
    {
        var port = Runner.FreePort();
        var data = Path.Combine(Path.GetTempPath(), "zeltor-clusterbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var process = Runner.StartZeltor(port, data, cores, new { ConnectionString = connectionString, SiloPort = Runner.FreePort(), Id = "bench" }, secret);
        return new Member(port, cores, data, process,
            Runner.AwaitReadyAsync(process, $"member {index}", Path.Combine(Path.GetTempPath(), $"clusterbench-{run}-member{index}.log")));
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

    private static void PrintRows(Member[] members, Window[] windows, double[] cpu, int[] players, int[] connected)
    {
        var all = new Histogram();
        foreach (var window in windows)
            all.Add(window.Latency);
        var memory = members.Select(m => m.Process.HasExited ? double.NaN : Runner.ResidentMiB(m.Process.Id)).ToArray();
        for (var i = 0; i < members.Length; i++)
            Console.WriteLine(Row($"member {i}", members[i].Cores, players[i], connected[i], windows[i], cpu[i], memory[i]));
        var total = new Window(all, windows[0].Seconds, windows.Sum(w => w.Deliveries), windows.Sum(w => w.Disconnects), windows.Sum(w => w.Refused),
            windows.Max(w => w.GeneratorCoresMax), 0, 0, 0, Moves.None);
        // A dead member's CPU and memory are left out of the sums.
        Console.WriteLine(Row("all", "", players.Sum(), connected.Sum(), total, cpu.Where(double.IsFinite).Sum(), memory.Where(double.IsFinite).Sum()));
    }

    private static string Row(string name, string cores, int players, int connected, Window w, double cpu, double memory) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{name,-8} {cores,8} {players,8} {connected,9} {w.Latency.Percentile(0.5),8:F2} {w.Latency.Percentile(0.99),8:F2} {w.Latency.Max,8:F1} {w.DeliveriesPerSecond,8:F0} {cpu / w.Seconds,10:F2} {memory,8:F0} {w.Disconnects,5} {w.GeneratorCoresMax,20:F2} {(w.Deliveries == 0 ? double.NaN : cpu * 1e6 / w.Deliveries),16:F1} {w.Refused / w.Seconds,10:F1}");

    /// <summary>
    /// SIGKILL to the first member under load, then a window of <paramref name="wait"/>: its players' reconnections
    /// (a fresh login on another member and back in their room: kept there, or back on a survivor under its id when
    /// it lived on the dead member), the other members' players lost, seated again in the rooms that came back or
    /// told they left, the rounds lost, and the seconds until one of its names (its first player's, whose own client
    /// logs in afresh under another) was free.
    /// </summary>
    private static async Task KillFirstAsync(Member[] members, Generators[] generators, TimeSpan wait, bool spread, int[] players, bool resume)
    {
        var before = await SnapshotAsync(generators);
        var killedAt = Stopwatch.GetTimestamp();
        members[0].Process.Kill();
        // Resumed players keep their names: none comes free to be asked for.
        var nameFree = resume ? Task.FromResult(double.NaN) : Task.Run(() => NameFreeAfter(members[1].Port, "p0", killedAt, wait));
        var (windows, cpu) = await MeasureAsync(members, generators, wait);
        var freeAfter = await nameFree;
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"member 0 killed with SIGKILL; the {wait.TotalSeconds:F0} s after it (load average {LoadAverage()}):"));
        Console.WriteLine(Header);
        PrintRows(members, windows, cpu, players, new int[members.Length]);
        var dead = windows[0];
        var survivors = windows.Skip(1).ToArray();
        var lost = dead.Disconnects - before[0].Disconnects;
        var last = dead.LastReconnectedAt == 0 ? double.NaN : Stopwatch.GetElapsedTime(killedAt, dead.LastReconnectedAt).TotalSeconds;
        var refusedJoins = windows.Zip(before).Sum(p => p.First.Moves.RefusedJoins - p.Second.Moves.RefusedJoins);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"member 0's players: {lost} lost their link, {dead.Reconnected} were back in their room on another member ({dead.Moves.Resumed} by a resume into their seat, {dead.Moves.RefusedResumes} resumes refused, the others by a fresh login; {dead.Moves.BackInKeptRoom} in a room kept on a survivor, {dead.Reconnected - dead.Moves.BackInKeptRoom} in a room of member 0 back on a survivor), the last {last:F2} s after the kill ({dead.RefusedLogins - before[0].RefusedLogins} logins and {refusedJoins} joins refused, {dead.Moves.UnansweredJoins} joins unanswered for 3 s, all tried again); at the end {dead.Moves.AwaitingLogin} waited for the answer to their login, {dead.Moves.OutOfRoom} were logged in but in no room"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the other members' players: {survivors.Zip(before.Skip(1)).Sum(p => p.First.Disconnects - p.Second.Disconnects)} disconnected, {survivors.Sum(w => w.Moves.SatDownAgain)} seated again in a room of member 0 back on a survivor, {survivors.Sum(w => w.Moves.ToldLeft)} told they left their room"));
        // Rooms are made by their first player, on its member; each room spread has players on every member.
        var rooms = players.Sum() / RoomSize;
        var roomsOfDead = spread ? (rooms + members.Length - 1) / members.Length : players[0] / RoomSize;
        var roomsOfSurvivors = rooms - roomsOfDead;
        var ticking = survivors.Sum(w => w.Moves.Ticking);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms: {rooms}; {roomsOfDead} lived on member 0, each losing the round it was in, {dead.Moves.Ticking} of them ticking again at the end (their creators back in); {roomsOfSurvivors} on the survivors, {(spread ? roomsOfSurvivors : 0)} of them with players on member 0, {ticking} still ticking at the end; rounds lost: {roomsOfDead} and {roomsOfSurvivors - ticking} stopped"));
        if (!resume)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"member 0's names free again (a login as p0 on member 1 accepted): {freeAfter:F2} s after the kill"));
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
