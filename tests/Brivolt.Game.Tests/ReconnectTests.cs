using Brivolt.TestSupport;

namespace Brivolt.Game.Tests;

/// <summary>A player whose link drops goes through a fault proxy: the overlay, the way back, Cancel, and a kick while away.</summary>
public sealed class ReconnectTests(Servers servers)
{
    private GameDriver InLobbyThrough(FaultProxy proxy, string name)
    {
        var game = new GameDriver(servers.Settings with { RoomServerPort = proxy.Port }).StartLogin();
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        // The buddy list's answer comes after the resume key on the same link: only with the key is a cut a pause.
        return game.WaitFor(() => game.Driver.IsActive("userStatusLabel") && game.Text("userStatusLabel").Length > 0, "the buddy list");
    }

    private static void Cut(FaultProxy proxy, GameDriver game)
    {
        proxy.Down();
        game.WaitFor(() => game.Driver.IsActive("reconnectPanel"), "the overlay");
    }

    [Fact]
    public async Task A_dropped_link_shows_the_overlay_with_a_countdown_and_comes_back_to_the_same_scene()
    {
        await using var proxy = new FaultProxy(servers.Room.TcpPort);
        var name = servers.UniqueName("tunnel");
        using var game = InLobbyThrough(proxy, name);

        Cut(proxy, game);
        Assert.Matches(@"^Reconnecting… [1-9][0-9]* s left$", game.Text("reconnectCountdown"));
        Assert.Equal(GameScenes.Lobby, game.Driver.SceneName);
        Assert.Contains(servers.Room.Users(), u => u.Name == name);

        proxy.Up();
        game.WaitFor(() => !game.Driver.IsActive("reconnectPanel"), "the overlay to go");
        Assert.Equal(GameScenes.Lobby, game.Driver.SceneName);
        Assert.True(LoginTests.GlobalManagerOf(game).GetServerClient()!.IsConnected);
        Assert.True(game.Log.Contains("Reconnected to ZeltorServer"));
    }

    [Fact]
    public async Task Cancel_gives_up_at_once_and_returns_to_login_without_a_message()
    {
        await using var proxy = new FaultProxy(servers.Room.TcpPort);
        using var game = InLobbyThrough(proxy, servers.UniqueName("cancel"));

        Cut(proxy, game);
        game.Click("reconnectCancelButton").WaitForScene(GameScenes.Login).Settle(2);
        Assert.Equal("", game.Text("errorText"));
        Assert.False(game.Driver.IsActive("reconnectPanel"));
    }

    [Fact]
    public async Task A_kick_while_away_takes_the_kick_path_to_login_with_its_message()
    {
        await using var proxy = new FaultProxy(servers.Room.TcpPort);
        var name = servers.UniqueName("kickaway");
        using var game = InLobbyThrough(proxy, name);

        Cut(proxy, game);
        Assert.True(servers.Room.Kick(name));
        proxy.Up();

        game.WaitForScene(GameScenes.Login).Settle(2);
        Assert.Equal("An unexpected disconnection occurred.\nYou have been kicked by an administrator or moderator.", game.Text("errorText"));
        Assert.False(game.Driver.IsActive("reconnectPanel"));
        Assert.DoesNotContain(servers.Room.Users(), u => u.Name == name);
    }
}
