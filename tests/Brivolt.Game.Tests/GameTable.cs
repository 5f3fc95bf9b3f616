using Zeltor.Client;
using Zeltor.Server;

namespace Brivolt.Game.Tests;

/// <summary>
/// Room server and web service for the round tests, with a fast clock so that a whole round takes a few seconds,
/// and a way to seat headless players and spectators in a fresh game room and show them the "Game" scene.
/// </summary>
public sealed class GameTable : Servers
{
    /// <summary>One clock value; a round of 90 values takes about 5 seconds.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(55);

    protected override void ConfigureRoom(ZeltorServerOptions options) => options.Game.ClockTick = Tick;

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
                game.WaitFor(() => client.GetRoomByName(name) is not null, "the room " + name);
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

    public static ZeltorClient ClientOf(GameDriver game) => LoginTests.GlobalManagerOf(game).GetServerClient()!;

    public static int Clock(GameDriver game) => ClientOf(game).LastJoinedRoom?.GetVariable("TheClock")?.GetIntValue() ?? -1;
}
