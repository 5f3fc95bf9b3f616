using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace Brivolt.Game.Tests;

public sealed class ConnectionLostTests(Servers servers)
{
    private const string Unexpected = "An unexpected disconnection occurred.\n";

    [Fact]
    public void A_kick_in_the_lobby_returns_to_login_with_the_message_once()
    {
        var name = servers.UniqueName("kick");
        using var game = new GameDriver(servers.Settings).StartLogin();
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);

        Assert.True(servers.Room.Kick(name));

        game.WaitForScene(GameScenes.Login).Settle(2);
        Assert.Equal(Unexpected + "You have been kicked by an administrator or moderator.", game.Text("errorText"));
        Assert.True(game.Log.Contains("Connection to ZeltorServer lost; reason is: kick"));

        // Back in, then a manual logout: the message was read once and nothing new is shown.
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        LoginTests.GlobalManagerOf(game).GetServerClient()!.Disconnect();
        game.WaitForScene(GameScenes.Login).Settle(2);
        Assert.Equal("", game.Text("errorText"));
    }

    [Fact]
    public async Task An_idle_player_is_told_why()
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-idle-").FullName;
        // The room server's clock moves only when the test moves it, so a slow login cannot already count as idle.
        var time = new FakeTimeProvider();
        var (web, room) = await TestServers.StartPairAsync(folder, o =>
        {
            o.TimeProvider = time;
            o.Limits.IdleTimeout = TimeSpan.FromSeconds(1);
        });
        try
        {
            using var game = new GameDriver(servers.Settings with { WebServiceUrl = web.BaseUrl, RoomServerPort = room.TcpPort }).StartLogin();
            game.Type("nameInput", "sleepy").Click("loginButton").WaitForScene(GameScenes.Lobby).Settle(2);

            // Past the idle limit and the watchdog's next look.
            time.Advance(TimeSpan.FromSeconds(2));
            game.WaitForScene(GameScenes.Login).Settle(2);

            Assert.Equal(Unexpected + "It looks like you have been idle for too much time.", game.Text("errorText"));
        }
        finally
        {
            await room.DisposeAsync();
            await web.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_loss_in_the_login_scene_is_reported_there_and_stores_no_message()
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-loss-").FullName;
        var (web, room) = await TestServers.StartPairAsync(folder);
        try
        {
            using var holder = new GameDriver(servers.Settings with { WebServiceUrl = web.BaseUrl, RoomServerPort = room.TcpPort }).StartLogin();
            holder.Type("nameInput", "holder").Click("loginButton").WaitForScene(GameScenes.Lobby);
            using var game = new GameDriver(servers.Settings with { WebServiceUrl = web.BaseUrl, RoomServerPort = room.TcpPort }).StartLogin();
            game.Type("nameInput", "holder").Click("loginButton")
                .WaitFor(() => game.Text("errorText").StartsWith("Login failed: ", StringComparison.Ordinal), "the refusal");

            await room.StopAsync(TestContext.Current.CancellationToken);

            game.WaitFor(() => game.Text("errorText").StartsWith("Connection lost: ", StringComparison.Ordinal), "the loss");
            Assert.True(game.Log.Contains("❌ ZeltorServer connection lost: ", Brivolt.Engine.LogLevel.Error));
            Assert.Equal(GameScenes.Login, game.Driver.SceneName);
            var gm = LoginTests.GlobalManagerOf(game);
            Assert.Null(gm.GetServerClient());
            Assert.Null(gm.ConnectionLostMessage);
        }
        finally
        {
            await room.DisposeAsync();
            await web.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
