using System.Diagnostics;
using Brivolt.Bots;
using Brivolt.Engine;
using Brivolt.Engine.Testing;
using Brivolt.Game;
using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Server;

namespace Brivolt.Lobby.Bench;

/// <summary>
/// A room server in-process, the other players on their own connections, and the player "ann" on a host of the
/// caller's choice (headless for the bench, the window for screenshots).
/// </summary>
internal sealed class LobbyWorld : IAsyncDisposable
{
    private static readonly TimeSpan SetupTimeout = TimeSpan.FromSeconds(30);
    private readonly List<ZeltorClient> _others = [];
    private ZeltorServerHost _server = null!;
    private SoloBotHost? _bots;

    private LobbyWorld(string folder) => Folder = folder;

    public string Folder { get; }

    public int Port => _server.TcpPort;

    /// <summary>Starts the room server; with <paramref name="soloPlayWait"/>, a room alone that long gets a bot.</summary>
    public static async Task<LobbyWorld> StartAsync(TimeSpan? soloPlayWait = null)
    {
        var world = new LobbyWorld(Directory.CreateTempSubdirectory("brivolt-lobby-bench-").FullName);
        world._server = await ZeltorServerHost.StartAsync(new ZeltorServerOptions
        {
            TcpPort = 0,
            HttpPort = -1,
            DataFolder = Path.Combine(world.Folder, "room"),
            Game = { ClockTick = TimeSpan.FromHours(1), SoloPlayWait = soloPlayWait ?? TimeSpan.FromSeconds(20) },
            // One owner makes every room of the bench at once.
            Limits = { MaxRoomsPerUser = 1000, RoomCreationsPerMinute = 1000 },
        });
        if (soloPlayWait != null)
        {
            world._bots = new SoloBotHost("127.0.0.1", world.Port, world._server.MaxSoloBots);
            world._server.SoloSeatWanted += request => world._bots.Seat(request.Zone, request.RoomId, request.Ticket);
        }

        return world;
    }

    public GameSettings Settings => new() { RoomServerPort = Port, WebServiceUrl = "http://127.0.0.1:9" };

    /// <summary>Another player, logged in and with an initialised buddy list.</summary>
    public ZeltorClient Other(string name)
    {
        var other = new ZeltorClient();
        _others.Add(other);
        other.AddEventListener(ZeltorEvent.Connection, e =>
        {
            if (e.Params["success"].AsBool())
                other.Login(name);
        });
        other.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = Port, Zone = GameSettings.DefaultZone });
        Until(() => other.MySelf is not null, other.ProcessEvents, name + " logged in");
        other.BuddyManager.InitBuddyList();
        Until(() => other.BuddyManager.IsInited, other.ProcessEvents, name + "'s buddy list");
        return other;
    }

    /// <summary>Logs the player in through the Login scene and waits for the lobby's buddy list.</summary>
    public static void LogIn(EngineHost host, string name, Action step)
    {
        host.StartScene("Login");
        step();
        Check(UiActions.Type(host, "nameInput", name));
        Check(UiActions.Click(host, "loginButton"));
        Until(() => host.Scenes.ActiveSceneName == "Lobby" && UiActions.TextOf(host, "userStatusLabel") is { Length: > 0 }, step, "the lobby");
    }

    public static void SendBuddyMessage(ZeltorClient from, string to, string text) =>
        from.BuddyManager.SendBuddyMessage(text, to, new ZObject { ["recipient"] = to });

    public static void Check(string? problem)
    {
        if (problem != null)
            throw new InvalidOperationException(problem);
    }

    public static void Until(Func<bool> condition, Action pump, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > SetupTimeout)
                throw new TimeoutException("Set-up timed out waiting for " + what);
            pump();
            Thread.Sleep(1);
        }
    }

    public void PumpOthers()
    {
        foreach (var other in _others)
            other.ProcessEvents();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var other in _others)
            other.Dispose();
        _bots?.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
