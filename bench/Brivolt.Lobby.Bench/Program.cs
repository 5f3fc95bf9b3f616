using System.Diagnostics;
using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.Testing;
using Brivolt.Game;
using Zeltor.Client;

namespace Brivolt.Lobby.Bench;

/// <summary>
/// Headless frame cost of the "Lobby" scene with 50 game rooms and 50 buddies (a real room server in-process; the
/// rooms and the online buddies are other players on their own connections). Prints the median and p99
/// microseconds per frame and the bytes allocated per frame, idle and while a room's counts keep changing.
/// With <c>--screenshots DIR</c> it instead opens the window (run under xvfb-run) and saves the lobby with rooms and
/// buddies, the profile panel and the chat panel as PNG files.
/// Usage: Brivolt.Lobby.Bench [FRAMES] | --screenshots DIR
/// </summary>
internal static class Program
{
    private const int Rooms = 50;
    private const int Buddies = 50;
    private const int OnlineBuddies = 10;
    private const int Warmup = 2_000;

    public static async Task<int> Main(string[] args)
    {
        await using var world = await LobbyWorld.StartAsync(roomsPerOwner: Rooms);
        if (args.Length == 2 && args[0] == "--screenshots")
            return Screenshots.Take(world, args[1]);

        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 10_000;
        var owner = world.Other("roomowner");
        for (var i = 0; i < Rooms; i++)
            owner.CreateRoom(new RoomSettings($"bench game {i:00}") { IsGame = true, GroupId = "games", MaxUsers = 2, MaxSpectators = 10 }, autoJoin: false);
        LobbyWorld.Until(() => owner.RoomList.Count(r => r.Name.StartsWith("bench game", StringComparison.Ordinal)) == Rooms, owner.ProcessEvents, "the rooms");
        var online = Enumerable.Range(0, OnlineBuddies).Select(i => world.Other($"buddy{i:00}")).ToList();

        var scenes = GameScenes.Register(new SceneRegistry(), world.Settings);
        using var host = new HeadlessHost(new HostOptions { Scenes = scenes, SettingsPath = SettingsStore.PathIn(world.Folder), LogToConsole = false });
        host.MakeCurrent();
        LobbyWorld.LogIn(host, "ann", () => host.Step());
        for (var i = 0; i < Buddies; i++)
        {
            LobbyWorld.Check(UiActions.Type(host, "buddyNameInput", $"buddy{i:00}"));
            LobbyWorld.Check(UiActions.Click(host, "addBuddyButton"));
        }

        var content = host.Scenes.Find("buddyListContent")!;
        var games = host.Scenes.Find("gameListContent")!;
        LobbyWorld.Until(() => content.Children.Count == Buddies && games.Children.Count >= Rooms, () => host.Step(), "50 rooms and 50 buddies in the lobby");
        // Some of the online buddies have written: their rows show counts.
        foreach (var buddy in online.Take(3))
            LobbyWorld.SendBuddyMessage(buddy, "ann", "hello ann");
        LobbyWorld.Until(() => UiActions.TextOf(host, "chatButtonText") is { Length: > 0 }, () => host.Step(), "an unread count");

        Console.WriteLine($"Lobby scene, headless: {games.Children.Count} game rooms, {content.Children.Count} buddies ({OnlineBuddies} online), {host.Scenes.AllObjects().Count()} objects; {frames} frames");
        Measure(host, frames, "idle (nothing changes)");
        // Another player walks in and out of the permanent game room every 30 ms: its row's counts change as the
        // news arrives (the server sends room news at most every 50 ms).
        var visitor = world.Other("visitor");
        var general = visitor.GetRoomByName("General (PG)")!;
        var toggle = Stopwatch.StartNew();
        var inRoom = false;
        Measure(host, frames / 5, "a player going in and out of a room", () =>
        {
            // Paced (outside the timed step), so that the news has time to arrive between frames.
            Thread.Sleep(1);
            visitor.ProcessEvents();
            if (toggle.ElapsedMilliseconds < 30)
                return;
            toggle.Restart();
            if (inRoom)
                visitor.LeaveRoom(general);
            else
                visitor.JoinRoom(general.Id, "", ZeltorClient.NoRoomToLeave);
            inRoom = !inRoom;
        });
        return 0;
    }

    private static void Measure(HeadlessHost host, int frames, string title, Action? beforeEachFrame = null)
    {
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < Warmup || warm.Elapsed < TimeSpan.FromSeconds(1.5); i++)
            host.Step();

        var micros = new double[frames];
        var bytes = new long[frames];
        var scale = 1_000_000.0 / Stopwatch.Frequency;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (var i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            micros[i] = (Stopwatch.GetTimestamp() - start) * scale;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        Array.Sort(micros);
        Array.Sort(bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {title,-36} median {micros[frames / 2],8:0.0} µs  p99 {micros[(int)(frames * 0.99)],8:0.0} µs  allocated: median {bytes[frames / 2],7} B/frame, mean {bytes.Average(),9:0} B/frame"));
    }
}
