namespace Brivolt.Game.Tests;

public sealed class GlobalManagerTests(Servers servers)
{
    [Fact]
    public void One_session_object_lives_across_scene_loads()
    {
        using var game = new GameDriver(servers.Settings).StartLogin();
        var first = LoginTests.GlobalManagerOf(game);

        game.Type("nameInput", servers.UniqueName("gm")).Click("loginButton").WaitForScene(GameScenes.Lobby);

        Assert.Same(first, LoginTests.GlobalManagerOf(game));
        Assert.Single(game.Driver.Host.Scenes.AllObjects(), o => o.Name == "GlobalManager");
        Assert.Equal(1, game.LogCount("Global Manager ready"));
        Assert.NotNull(first.GetServerClient());

        // Escape in a scene without modal panels changes nothing.
        game.Driver.PressKey("escape");
        Assert.Equal(GameScenes.Lobby, game.Driver.SceneName);
    }

    [Fact]
    public void Hosts_side_by_side_keep_their_own_session()
    {
        using var one = new GameDriver(servers.Settings).StartLogin();
        using var two = new GameDriver(servers.Settings).StartLogin();

        Assert.NotSame(LoginTests.GlobalManagerOf(one), LoginTests.GlobalManagerOf(two));
    }
}
