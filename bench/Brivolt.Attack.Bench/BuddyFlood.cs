using System.Diagnostics;
using System.Net.Http.Json;
using Brivolt.Engine;
using Brivolt.Engine.Testing;
using Brivolt.Game;
using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Attack.Bench;

/// <summary>
/// Strangers flood a signed-in player with buddy messages of 1,000 characters: the player is the real game on a
/// headless host (the Lobby scene, its buddy chat history on disk), the strangers real room-server clients.
/// </summary>
internal static class BuddyFlood
{
    private const string Password = "correct horse battery";

    /// <param name="folder">Where both servers and the victim keep their files.</param>
    /// <param name="strangers">How many flood at once.</param>
    /// <param name="duration">How long they flood.</param>
    /// <param name="serverRate">False lifts the server's rate per sender, so what the client does with a flood shows alone.</param>
    public static async Task RunAsync(string folder, int strangers, TimeSpan duration, bool serverRate)
    {
        var (web, room) = await TestServers.StartPairAsync(Path.Combine(folder, serverRate ? "flood" : "flood-unlimited"), o =>
        {
            if (!serverRate)
                o.Buddies.MaxMessagesPerSecond = 1_000_000;
        });
        await using var _web = web;
        await using var _room = room;
        using (var http = new HttpClient())
            (await http.PostAsJsonAsync(web.BaseUrl + "/auth/register.php", new { username = "victim", password = Password })).EnsureSuccessStatusCode();

        var settings = new GameSettings { WebServiceUrl = web.BaseUrl, RoomServerHost = "127.0.0.1", RoomServerPort = room.TcpPort };
        using var host = new HeadlessHost(new HostOptions
        {
            Scenes = GameScenes.Register(new SceneRegistry(), settings),
            SettingsPath = SettingsStore.PathIn(Path.Combine(folder, serverRate ? "victim" : "victim-unlimited")),
            LogToConsole = false,
        });
        host.MakeCurrent();
        host.StartScene("Login");
        host.Step();
        Check(UiActions.Type(host, "authUsernameInput", "victim"));
        Check(UiActions.Type(host, "authPasswordInput", Password));
        Check(UiActions.Click(host, "authLoginButton"));
        Until(() => host.Scenes.ActiveSceneName == "Lobby" && UiActions.TextOf(host, "userStatusLabel") is { Length: > 0 }, () => host.Step(), "the victim in the lobby");

        var text = new string('x', 1000);
        var senders = Enumerable.Range(0, strangers).Select(i => Stranger(room.TcpPort, "stranger" + i)).ToList();
        var sent = 0;
        // A sender hears the echo of each message the server passed on.
        var delivered = 0;
        var refused = 0;
        foreach (var sender in senders)
        {
            sender.AddEventListener(BuddyEvent.BuddyMessage, _ => Interlocked.Increment(ref delivered));
            sender.AddEventListener(BuddyEvent.BuddyError, _ => Interlocked.Increment(ref refused));
        }

        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var busy = TimeSpan.Zero;
        var worstFrame = TimeSpan.Zero;
        var peak = 0L;
        var clock = Stopwatch.StartNew();
        var flooding = Enumerable.Range(0, strangers).Select(i => Task.Run(() =>
        {
            var sender = senders[i];
            while (clock.Elapsed < duration)
            {
                sender.BuddyManager.SendBuddyMessage(text, "victim", new ZObject { ["recipient"] = "victim" });
                Interlocked.Increment(ref sent);
                lock (sender)
                    sender.ProcessEvents();
                // About the session's request rate: more would only be refused as too many requests.
                Thread.Sleep(5);
            }
        })).ToList();

        // The victim's main thread at 60 frames a second while the flood lasts and ten seconds after.
        while (clock.Elapsed < duration + TimeSpan.FromSeconds(10))
        {
            var frame = Stopwatch.StartNew();
            host.Step();
            frame.Stop();
            busy += frame.Elapsed;
            if (frame.Elapsed > worstFrame)
                worstFrame = frame.Elapsed;
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
            var rest = TimeSpan.FromMilliseconds(1000.0 / 60) - frame.Elapsed;
            if (rest > TimeSpan.Zero)
                Thread.Sleep(rest);
        }

        await Task.WhenAll(flooding);
        var flush = Stopwatch.StartNew();
        host.Writes.Flush();
        flush.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuBefore;
        foreach (var sender in senders)
        {
            lock (sender)
                sender.ProcessEvents();
        }

        var kept = host.MakeCurrentThen(() => Enumerable.Range(0, strangers).Sum(i => BuddyChatHistoryManager.GetBuddyChatMessages("stranger" + i)?.Count ?? 0));
        var historyFile = Directory.GetFiles(Path.Combine(Path.GetDirectoryName(host.Settings.FilePath)!, "chat-history"), "*.json").Single();
        Program.Line("buddy flood", $"{strangers} strangers, 1,000-character messages for {duration.TotalSeconds:0} s, the server's rate per sender {(serverRate ? "on" : "lifted")}: {sent} sent, {delivered} delivered, {refused} refused");
        Program.Line("", $"the victim (headless game, signed in): {kept} lines kept ({BuddyChatHistoryManager.MAX_MESSAGES_PER_BUDDY} per conversation), history file {new FileInfo(historyFile).Length / 1024} KiB, last write flushed {flush.Elapsed.TotalMilliseconds:0} ms after the end");
        Program.Line("", $"main thread busy {busy.TotalSeconds:0.00} s over {clock.Elapsed.TotalSeconds:0} s (worst frame {worstFrame.TotalMilliseconds:0.0} ms); process CPU {cpu.TotalSeconds:0.0} s (servers and strangers included); peak working set {peak >> 20} MB");
        foreach (var sender in senders)
            sender.Dispose();
        host.Shutdown();
    }

    private static T MakeCurrentThen<T>(this EngineHost host, Func<T> action)
    {
        host.MakeCurrent();
        return action();
    }

    private static ZeltorClient Stranger(int port, string name)
    {
        var client = new ZeltorClient();
        client.AddEventListener(ZeltorEvent.Connection, e =>
        {
            if (e.Params["success"].AsBool())
                client.Login(name);
        });
        client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port });
        Until(() => client.MySelf is not null, client.ProcessEvents, name + " logged in");
        client.BuddyManager.InitBuddyList();
        Until(() => client.BuddyManager.IsInited, client.ProcessEvents, name + "'s buddy list");
        return client;
    }

    private static void Check(string? problem)
    {
        if (problem != null)
            throw new InvalidOperationException(problem);
    }

    private static void Until(Func<bool> condition, Action pump, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("Timed out waiting for " + what);
            pump();
            Thread.Sleep(1);
        }
    }
}
