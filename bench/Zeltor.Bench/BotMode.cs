using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brivolt.Bots;
using Zeltor.Client;

namespace Zeltor.Bench;

/// <summary>
/// Every client is a real Brivolt bot (src/Brivolt.Bots) in a game room of two, playing whole rounds: answers a few
/// clock values into writing, votes, points, chat and the end-of-round clear. Each answer and vote is timed from
/// the moment its bot sends it to the moment the other bot of the room sees it; the figures are per room.
/// </summary>
internal static class BotMode
{
    public static async Task<int> RunAsync(BenchOptions options, string host, int port, int zones, ServerProcess? server)
    {
        var clients = options.Clients - options.Clients % 2;
        var stats = new BotStats();
        var sentAt = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
        var perRoom = new ConcurrentDictionary<string, ConcurrentBag<double>>(StringComparer.Ordinal);
        var measuring = false;
        var self = Process.GetCurrentProcess();
        GC.Collect();
        self.Refresh();
        var memoryBefore = self.WorkingSet64;

        var bots = new Brivolt.Bots.Bot[clients];
        for (var i = 0; i < clients; i++)
        {
            var room = "bench-" + (i - i % 2).ToString(CultureInfo.InvariantCulture);
            var zone = zones == 1 && options.Host is not null ? "Brivolt Beta 1" : $"Bench {i / 2 * 2 / options.UsersPerZone % zones}";
            var bot = new Brivolt.Bots.Bot(new BotOptions
            {
                Host = host,
                Port = port,
                Zone = zone,
                Room = i % 2 == 0 ? BotRoomPlan.Create(room, 2) : BotRoomPlan.Join(room),
            }, stats, new Random(i));
            bot.Writing += (r, variables) =>
            {
                // A write that changes nothing is not announced, so it is not timed (a vote for the same slot as last round).
                foreach (var variable in variables)
                {
                    if (variable.GetStringValue() is { } text && r.GetVariable(variable.Name)?.GetStringValue() != text)
                        sentAt[r.Name + "|" + variable.Name + "|" + text] = Stopwatch.GetTimestamp();
                }
            };
            bot.Client.AddEventListener(ZeltorEvent.RoomVariablesUpdate, e =>
            {
                if (e.Params["room"].AsRoom() is not { } r || e.Params["changedVars"].As<List<string>>() is not { } changed)
                    return;
                foreach (var name in changed)
                {
                    if (r.GetVariable(name)?.GetStringValue() is { } text && sentAt.TryRemove(r.Name + "|" + name + "|" + text, out var at) && measuring)
                        perRoom.GetOrAdd(r.Name, _ => []).Add((Stopwatch.GetTimestamp() - at) * 1000.0 / Stopwatch.Frequency);
                }
            });
            bots[i] = bot;
        }

        using var stop = new CancellationTokenSource();
        var pumps = options.Pumps > 0 ? options.Pumps : Math.Clamp(Environment.ProcessorCount - 3, 1, 16);
        var threads = Enumerable.Range(0, pumps).Select(p => new Thread(() =>
        {
            var mine = bots.Where((_, i) => i % pumps == p).ToArray();
            var started = 0;
            while (!stop.IsCancellationRequested)
            {
                // A few connections at a time, so the accept queue is not flooded.
                for (var n = 0; n < 20 && started < mine.Length; n++)
                    mine[started++].Start();
                foreach (var bot in mine.AsSpan(0, started))
                {
                    bot.Client.ProcessEvents();
                    bot.Step();
                }

                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "bots " + p }).ToArray();
        foreach (var thread in threads)
            thread.Start();

        var setup = Stopwatch.StartNew();
        var deadline = DateTime.UtcNow.AddSeconds(60 + clients / 50);
        while (DateTime.UtcNow < deadline && bots.Count(b => b.GameRoom is { UserCount: 2 }) < clients)
            await Task.Delay(200);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot mode: {stats.Connected} bots connected, {bots.Count(b => b.GameRoom is { UserCount: 2 })} in rooms of two after {setup.Elapsed.TotalSeconds:F1} s"));

        GC.Collect();
        self.Refresh();
        var memoryAfter = self.WorkingSet64;
        var cpuBefore = self.TotalProcessorTime;
        var serverBefore = server?.Sample();
        var (rounds, answers, votes, errors) = (stats.RoundsPlayed, stats.AnswersWritten, stats.VotesCast, stats.Errors);
        measuring = true;
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
        measuring = false;
        var elapsed = window.Elapsed.TotalSeconds;
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpuBefore).TotalSeconds / elapsed;
        var serverAfter = server?.Sample();
        await stop.CancelAsync();
        foreach (var thread in threads)
            thread.Join();

        var rooms = perRoom.Select(r => (Room: r.Key, Samples: r.Value.Order().ToArray())).Where(r => r.Samples.Length > 0).ToArray();
        static double P(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        var all = rooms.SelectMany(r => r.Samples).Order().ToArray();
        var roomP99 = rooms.Select(r => P(r.Samples, 0.99)).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"played in {elapsed:F0} s: {stats.RoundsPlayed - rounds} rounds, {stats.AnswersWritten - answers} answers, {stats.VotesCast - votes} votes, {stats.Errors - errors} errors (bot-rounds, over all bots)"));
        if (all.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update latency (answer or vote sent -> seen by the other bot): all rooms p50 {P(all, 0.5):F2} ms, p99 {P(all, 0.99):F2} ms, max {all[^1]:F2} ms over {all.Length} samples"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per-room p99: worst room {roomP99[^1]:F2} ms, median room {roomP99[roomP99.Length / 2]:F2} ms; rooms with p99 >= 20 ms: {roomP99.Count(v => v >= 20)} of {rooms.Length} ({clients / 2} rooms, {rooms.Length} with samples)"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots: {cpu * 100 / clients:F3}% of one core per bot ({cpu * 100:F1}% in all), {(memoryAfter - memoryBefore) / 1024.0 / clients:F0} KiB working set per bot ({memoryAfter / (1024.0 * 1024):F0} MiB for the bench process)"));
        if (serverBefore is { } b0 && serverAfter is { } a0)
        {
            var serverCpu = (a0.Cpu - b0.Cpu).TotalSeconds / elapsed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server CPU: {serverCpu * 100:F1}% of one core; server memory: {a0.Memory / (1024.0 * 1024):F0} MiB working set"));
        }

        foreach (var bot in bots)
            bot.Dispose();
        return 0;
    }
}
