using System.Diagnostics;
using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.Raylib;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Server;

namespace Brivolt.Game.Bench;

/// <summary>
/// Headless frame cost of the "Game" scene in a full room: 20 users (the scene's player and 19 others on their own
/// connections), each with an answer of 200 characters on the board (one answer per player). A real room server runs
/// in-process on a clock the bench moves itself: it moves it into the writing phase, lets every player write, and then
/// leaves it, so that nothing changes while the frames are measured. Prints the median and p99 microseconds per
/// frame and the bytes allocated per frame. With <c>--window SECONDS</c> (under a display) the same room is shown in
/// a real window while the clock ticks once a second, as in a round, and it prints the frames per second and the CPU.
/// With <c>--screenshots DIR</c> (under a display) it saves the full board, the voting and the results of that round;
/// with <c>--party DIR</c> the states of a room of six (<see cref="PartyShots"/>).
/// </summary>
internal static class Program
{
    private const int Users = 20;
    private const string Letters = "BRIM";
    private const int AnswerLength = 200;
    private const int Warmup = 2_000;
    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan SetupTimeout = TimeSpan.FromSeconds(20);

    public static async Task<int> Main(string[] args)
    {
        var window = args.Length == 2 && args[0] == "--window" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
        var shots = args.Length == 2 && args[0] == "--screenshots" ? args[1] : null;
        var party = args.Length == 2 && args[0] == "--party" ? args[1] : null;
        var users = party is null ? Users : PartyShots.Players.Length;
        var frames = window == 0 && args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 10_000;
        var folder = Directory.CreateTempSubdirectory("brivolt-game-bench-").FullName;
        var others = new List<ZeltorClient>();
        try
        {
            var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
            var tick = TimeSpan.FromMilliseconds(10);
            await using var server = await ZeltorServerHost.StartAsync(new ZeltorServerOptions
            {
                TcpPort = 0,
                HttpPort = -1,
                DataFolder = Path.Combine(folder, "room"),
                Game = { ClockTick = window > 0 ? TimeSpan.FromSeconds(1) : tick, Acronyms = Letters },
                TimeProvider = window > 0 ? TimeProvider.System : time,
            });
            var scenes = GameScenes.Register(new SceneRegistry(), new GameSettings { RoomServerPort = server.TcpPort });
            var options = new HostOptions { Scenes = scenes, SettingsPath = SettingsStore.PathIn(folder), LogToConsole = false };
            using EngineHost host = window > 0 || shots is not null || party is not null ? new RaylibHost(options) : new HeadlessHost(options);
            host.StartScene(GameScenes.Lobby);
            host.MakeCurrent();
            var client = GlobalManager.Instance.CreateServerClient();
            var config = new ConnectionConfig { Host = "127.0.0.1", Port = server.TcpPort, Zone = GameSettings.DefaultZone };
            LogIn(client, config, party is null ? "bench0" : PartyShots.Players[0], () => Step(host));
            client.CreateRoom(new RoomSettings("bench room") { IsGame = true, GroupId = "games", MaxUsers = 20, MaxSpectators = 10 });
            Until(() => client.LastJoinedRoom is not null, () => Step(host), "the bench room");
            var room = client.LastJoinedRoom!;

            for (var i = 1; i < users; i++)
            {
                var other = new ZeltorClient();
                others.Add(other);
                LogIn(other, config, party is null ? "bench" + i : PartyShots.Players[i], other.ProcessEvents);
                var seen = other.GetRoomByName("bench room")!;
                other.JoinRoom(seen);
                Until(() => other.LastJoinedRoom is not null, other.ProcessEvents, "bench" + i + " in the room");
            }

            // Into the writing phase (the window's clock gets there by itself), then every player writes one answer of
            // 200 characters that fits the letters, in a slot of its own.
            if (window == 0)
                time.Advance(tick * 6);
            Until(() => room.GetVariable("TheClock")?.GetIntValue() is <= 84 and > 30, () => Step(host), "the writing phase");
            var writers = others.Prepend(client).ToList();
            for (var slot = 1; slot <= writers.Count; slot++)
            {
                var filler = (char)('a' + (slot % 26));
                var text = party is null ? string.Join(' ', Letters.Select((letter, i) => letter + new string(filler, i == 0 ? 49 : 48))) : PartyShots.Answers[slot - 1];
                writers[slot - 1].SetRoomVariables([new RoomVariable($"V{slot}Owner", writers[slot - 1].MySelf!.Name), new RoomVariable($"Variable{slot}", text)]);
            }

            Until(() => room.ContainsVariable("Variable" + users) && room.UserList.Count == users, () => Step(host), "an answer of every user");
            host.Scenes.LoadScene(GameScenes.Game);
            Until(() => host.Scenes.Find("Button" + users) is not null, () => Step(host), "the full board");

            if (party is not null)
            {
                PartyShots.Take((RaylibHost)host, time, tick, client, others, party);
                return 0;
            }

            if (shots is not null)
            {
                Screenshots((RaylibHost)host, time, tick, room, writers, shots);
                return 0;
            }

            if (host is RaylibHost windowHost)
            {
                MeasureWindow(windowHost, TimeSpan.FromSeconds(window), "as the program runs (unchanged frames not drawn again)");
                windowHost.RedrawEveryFrame = true;
                MeasureWindow(windowHost, TimeSpan.FromSeconds(window), "every frame drawn");
                return 0;
            }

            Console.WriteLine($"Game scene, headless: {Users} users in the room, 20 answers of {AnswerLength} characters, {host.Scenes.AllObjects().Count()} objects; median of {frames} frames");
            Measure((HeadlessHost)host, frames, "idle (nothing changes)");
            return 0;
        }
        finally
        {
            foreach (var other in others)
                other.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(HeadlessHost host, int frames, string title)
    {
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < Warmup || warm.Elapsed < WarmupTime; i++)
        {
            host.Step();
        }

        var micros = new double[frames];
        var bytes = new long[frames];
        var scale = 1_000_000.0 / Stopwatch.Frequency;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            micros[i] = (Stopwatch.GetTimestamp() - start) * scale;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        Array.Sort(micros);
        Array.Sort(bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {title,-40} median {micros[frames / 2],8:0.0} µs  p99 {micros[(int)(frames * 0.99)],8:0.0} µs  allocated: median {bytes[frames / 2],7} B/frame, mean {bytes.Average(),9:0} B/frame"));
    }

    // The bench's round on to voting (most of the others vote for three answers), then to its end and the results.
    private static void Screenshots(RaylibHost host, FakeTimeProvider time, TimeSpan tick, Room room, List<ZeltorClient> writers, string folder)
    {
        Directory.CreateDirectory(folder);
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-board.png"));
        time.Advance(tick * (room.GetVariable("TheClock")!.GetIntValue() - 20));
        Until(() => room.GetVariable("TheClock")?.GetIntValue() == 20, () => Step(host), "the voting phase");
        for (var i = 1; i < writers.Count; i++)
        {
            // Writer i holds slot i + 1: nine votes for slot 1, six for slot 3, four for slot 5.
            var slot = i <= 9 ? 1 : i <= 15 ? 3 : 5;
            var author = writers[slot - 1].MySelf!.Name;
            writers[i].SetRoomVariables([new RoomVariable("Voted_" + writers[i].MySelf!.Name, $"Variable{slot}") { IsPersistent = true }, new RoomVariable("PNTZ_" + author, 1)]);
        }

        Until(() => room.GetVariables().Count(v => v.Name.StartsWith("Voted_", StringComparison.Ordinal)) == writers.Count - 1, () => Step(host), "the votes");
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-voting.png"));
        time.Advance(tick * 19);
        Until(() => host.Scenes.Find("resultsPanel") is not null, () => Step(host), "the results");
        host.RunFramesAndScreenshot(30, Path.Combine(folder, "game-results.png"));
    }

    // One frame of either host, during the set-up.
    internal static void Step(EngineHost host)
    {
        if (host is HeadlessHost headless)
            headless.Step();
        else
            host.RunFrame(1.0 / 60);
    }

    private static void MeasureWindow(RaylibHost host, TimeSpan duration, string what)
    {
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var drawnBefore = host.DrawnFrames;
        var frames = 0L;
        void OnFrame(EngineHost h) => frames++;
        host.FrameEnded += OnFrame;
        var wall = Stopwatch.StartNew();
        host.RunFor(duration);
        host.FrameEnded -= OnFrame;
        var elapsed = wall.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Game scene in a window during a round ({Users} users, 20 answers of {AnswerLength} characters), {what}: {frames / elapsed:F1} frames/s, {host.DrawnFrames - drawnBefore} of {frames} drawn; CPU {cpu / elapsed / 10:F1}% of one core (the room server and {Users - 1} other clients in the same process)"));
    }

    private static void LogIn(ZeltorClient client, ConnectionConfig config, string name, Action pump)
    {
        client.AddEventListener(ZeltorEvent.Connection, e =>
        {
            if (e.Params["success"].AsBool())
                client.Login(name);
        });
        client.Connect(config);
        Until(() => client.MySelf is not null, pump, name + " logged in");
    }

    internal static void Until(Func<bool> condition, Action pump, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SetupTimeout)
                throw new TimeoutException("Bench set-up timed out waiting for " + what);
            pump();
            Thread.Sleep(1);
        }
    }
}
