using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Server;

namespace Brivolt.Game.Tests;

/// <summary>
/// Room server and web service for the round tests, the room server on a clock only the tests move (a
/// <see cref="Round"/> ticks it as fast as its clients follow), and a way to seat headless players and spectators in
/// a fresh game room and show them the "Game" scene. The tests of one class run one after another, so one test
/// at a time moves the clock.
/// </summary>
public sealed class GameTable : Servers
{
    /// <summary>The letters of every round at this table.</summary>
    public const string Letters = "BRIM";

    /// <summary>One clock value.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(55);

    /// <summary>The room server's clock; it starts at the real time, so that the web service's sign-in tokens hold.</summary>
    public FakeTimeProvider Time { get; } = new(DateTimeOffset.UtcNow);

    protected override void ConfigureRoom(ZeltorServerOptions options)
    {
        options.TimeProvider = Time;
        options.Game.ClockTick = Tick;
        options.Game.Acronyms = Letters;
        // The fake clock runs ahead of the real one, by which the clients send their keep-alives.
        options.Limits.KeepAliveMilliseconds = 60000;
    }

    /// <summary>Steps <paramref name="game"/> until the condition holds, moving the clock a tick a frame so that room lists go out.</summary>
    public GameDriver WaitWithTime(GameDriver game, Func<bool> condition, string what) =>
        game.WaitFor(() =>
        {
            Time.Advance(Tick);
            return condition();
        }, what);

    /// <summary>Logs a headless client in by name and leaves it in the lobby.</summary>
    public GameDriver LogIn(string name, Action<Brivolt.Engine.SettingsStore>? preset = null)
    {
        var game = new GameDriver(Settings, preset).StartLogin();
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        return game;
    }

    /// <summary>
    /// Seats the players (the first creates the room) and then the spectators in a new game room named
    /// <paramref name="roomName"/> (or a fresh name), and waits until each is in the "Game" scene.
    /// </summary>
    public GameDriver[] Seat(int players, int spectators = 0, string? roomName = null, string prefix = "p")
    {
        var drivers = new List<GameDriver>();
        var name = roomName ?? UniqueName("room");
        for (var i = 0; i < players + spectators; i++)
        {
            var game = LogIn(UniqueName(prefix));
            var client = ClientOf(game);
            if (i == 0 && roomName is null)
                client.CreateRoom(new RoomSettings(name) { IsGame = true, GroupId = "games", MaxUsers = 20, MaxSpectators = 5 });
            else
            {
                WaitWithTime(game, () => client.GetRoomByName(name) is not null, "the room " + name);
                client.JoinRoom(client.GetRoomByName(name)!, asSpectator: i >= players);
            }

            game.WaitFor(() => client.LastJoinedRoom?.Name == name, "joining " + name);
            // The lobby moves to the game itself once the room is joined.
            game.WaitForScene(GameScenes.Game);
            drivers.Add(game);
        }

        // A frame each, so that every game scene has started before the test acts.
        foreach (var game in drivers)
            game.Driver.Step(2);
        return [.. drivers];
    }

    /// <summary>Logs a new player (or spectator) in and joins the room by its id, without moving the clock.</summary>
    public GameDriver Join(int roomId, bool asSpectator = false)
    {
        var game = LogIn(UniqueName(asSpectator ? "watcher" : "late"));
        var client = ClientOf(game);
        client.JoinRoom(roomId, asSpectator: asSpectator);
        game.WaitFor(() => client.LastJoinedRoom?.Id == roomId, "joining room " + roomId);
        game.WaitForScene(GameScenes.Game);
        game.Driver.Step(2);
        return game;
    }

    public static ZeltorClient ClientOf(GameDriver game) => LoginTests.GlobalManagerOf(game).GetServerClient()!;

    public static int Clock(GameDriver game) => ClientOf(game).LastJoinedRoom?.GetVariable("TheClock")?.GetIntValue() ?? -1;
}
