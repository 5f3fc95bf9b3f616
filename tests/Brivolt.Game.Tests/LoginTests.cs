using System.Text.RegularExpressions;
using Brivolt.TestSupport;

namespace Brivolt.Game.Tests;

public sealed partial class LoginTests(Servers servers)
{
    [Fact]
    public void A_guest_gets_a_server_name_on_a_fresh_connection_and_reaches_the_lobby()
    {
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("nameInput", "typed but ignored").Click("guestLoginButton").WaitForScene(GameScenes.Lobby);

        var stored = game.Settings.GetString("GuestUsername");
        Assert.Matches(GuestName(), stored);
        Assert.InRange(int.Parse(stored[6..], System.Globalization.CultureInfo.InvariantCulture), 1000, 9998);
        Assert.True(game.Log.Contains("👤 Guest username assigned: " + stored));
        // The emptied name field made the zone login ask the server for a guest name.
        Assert.Contains(game.Log.Lines, l => l.Text == "🔑 Sending Zeltor login request for: ");
        var me = GlobalManagerOf(game).GetServerClient()!.MySelf!;
        Assert.StartsWith("Guest_", me.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_room_servers_members_listed_the_login_passes_a_closed_one_over_and_reaches_the_lobby()
    {
        var room = servers.Settings.RoomServerPort;
        Assert.True(Zeltor.Client.ServerAddresses.TryParse($"127.0.0.1:{Unreachable.Port},127.0.0.1:{room}", "test", out var members, out _));
        using var game = new GameDriver(servers.Settings with { RoomServerPort = Unreachable.Port, RoomServerAddresses = members }).StartLogin();

        game.Click("guestLoginButton").WaitForScene(GameScenes.Lobby);

        Assert.True(game.Log.Contains($"🔌 Attempting to connect to Zeltor: one of {members}"));
        Assert.Equal(new Zeltor.Client.ServerAddress("127.0.0.1", room), GlobalManagerOf(game).GetServerClient()!.ConnectedAddress);
    }

    [Theory]
    [InlineData("  ab  ", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(" abc ", true)]
    public void A_name_needs_three_characters_after_trimming(string typed, bool accepted)
    {
        using var game = new GameDriver(servers.Settings).StartLogin();
        var unique = accepted ? typed.Replace("abc", servers.UniqueName("abc"), StringComparison.Ordinal) : typed;

        game.Type("nameInput", unique).Click("loginButton");

        if (accepted)
        {
            game.WaitForScene(GameScenes.Lobby);
            Assert.Equal(unique.Trim(), GlobalManagerOf(game).GetServerClient()!.MySelf!.Name);
        }
        else
        {
            Assert.Equal("⚠️ Username must be at least 3 characters long.", game.Text("errorText"));
            Assert.True(game.Log.Contains("⚠️ Username must be at least 3 characters long.", Brivolt.Engine.LogLevel.Error));
            Assert.Equal(GameScenes.Login, game.Driver.SceneName);
            Assert.Null(GlobalManagerOf(game).GetServerClient());
            // A good name logs in after it: the client it makes is the first, so the refused one started none.
            game.Type("nameInput", servers.UniqueName("abc")).Click("loginButton").WaitForScene(GameScenes.Lobby);
            Assert.Equal(1, game.LogCount("🔄 Initializing Zeltor client..."));
        }
    }

    [Fact]
    public void Clicking_twice_makes_one_client_and_one_guest_name()
    {
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Click("guestLoginButton").Click("guestLoginButton");
        Assert.Equal(1, game.LogCount("👤 Guest username assigned: "));

        using var named = new GameDriver(servers.Settings).StartLogin();
        named.Type("nameInput", servers.UniqueName("twice")).Click("loginButton").Click("loginButton");
        Assert.Equal(1, named.LogCount("🔄 Initializing Zeltor client..."));
        Assert.Equal(1, named.LogCount("✅ Already connected or connecting to Zeltor, skipping duplicate attempt."));

        game.WaitForScene(GameScenes.Lobby);
        named.WaitForScene(GameScenes.Lobby);
    }

    [Fact]
    public void A_refused_login_is_shown_and_the_next_attempt_reuses_the_connection()
    {
        var taken = servers.UniqueName("taken");
        using var first = new GameDriver(servers.Settings).StartLogin();
        first.Type("nameInput", taken).Click("loginButton").WaitForScene(GameScenes.Lobby);

        using var second = new GameDriver(servers.Settings).StartLogin();
        second.Type("nameInput", taken).Click("loginButton")
            .WaitFor(() => second.Text("errorText").StartsWith("Login failed: ", StringComparison.Ordinal), "the refusal");
        Assert.True(second.Log.Contains(second.Text("errorText"), Brivolt.Engine.LogLevel.Error));
        Assert.Equal(taken, second.Text("nameInput"));

        // A guest click on the still-connected client sends the "Guest_" name at once.
        second.Click("guestLoginButton").WaitForScene(GameScenes.Lobby);
        Assert.Equal(1, second.LogCount("🔌 Attempting to connect to Zeltor: "));
        Assert.True(second.Log.Contains("✅ Already connected to Zeltor, sending login..."));
        Assert.Equal(second.Settings.GetString("GuestUsername"), GlobalManagerOf(second).GetServerClient()!.MySelf!.Name);
    }

    [Fact]
    public void A_saved_account_name_is_filled_in_and_the_password_has_the_focus()
    {
        using var game = new GameDriver(servers.Settings, s => s.SetString("SavedUsername", "ann")).StartLogin();

        Assert.Equal("ann", game.Text("authUsernameInput"));
        Assert.True(game.Driver.Get<Brivolt.Engine.UI.InputField>("authPasswordInput").IsFocused);

        using var fresh = new GameDriver(servers.Settings).StartLogin();
        Assert.True(fresh.Driver.Get<Brivolt.Engine.UI.InputField>("authUsernameInput").IsFocused);
    }

    [Fact]
    public void Clearing_saved_data_forgets_the_account_but_not_the_rest()
    {
        using var game = new GameDriver(servers.Settings, s =>
        {
            s.SetString("SavedUsername", "ann");
            s.SetInt("Coins", 7);
            s.SetString("Special", "VIP");
            s.SetInt("Points", 3);
        }).StartLogin();

        game.Click("clearSavedDataButton");

        Assert.False(game.Settings.HasKey("SavedUsername"));
        Assert.False(game.Settings.HasKey("Coins"));
        Assert.False(game.Settings.HasKey("Special"));
        Assert.Equal(3, game.Settings.GetInt("Points"));
        Assert.Contains(game.Log.Lines, l => l.Text.StartsWith("🗑️", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_disconnects_a_connected_client()
    {
        var name = servers.UniqueName("quit");
        using var game = new GameDriver(servers.Settings).StartLogin();
        game.Type("nameInput", name).Click("loginButton").WaitForScene(GameScenes.Lobby);
        Assert.Contains(servers.Room.Users(), u => u.Name == name);

        game.Driver.Host.Shutdown();

        Wait.Until(() => servers.Room.Users().All(u => u.Name != name), "the user to leave the room server");
    }

    internal static GlobalManager GlobalManagerOf(GameDriver game)
    {
        game.Driver.Host.MakeCurrent();
        return GlobalManager.Instance;
    }

    [GeneratedRegex(@"^Guest_\d{4}$")]
    private static partial Regex GuestName();
}
