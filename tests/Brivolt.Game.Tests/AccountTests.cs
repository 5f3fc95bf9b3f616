using System.Net.Http.Json;
using Brivolt.TestSupport;
using Brivolt.WebService.Hosting;

namespace Brivolt.Game.Tests;

public sealed class AccountTests(Servers servers)
{
    private const string Password = "correct horse battery";

    [Fact]
    public async Task Signing_in_stores_the_counters_fills_the_banner_and_logs_into_the_zone_with_the_token()
    {
        var name = servers.UniqueName("acct");
        await RegisterAsync(name);
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("authUsernameInput", "  " + name + " ").Type("authPasswordInput", Password + " ").Click("authLoginButton")
            .WaitForScene(GameScenes.Lobby);

        Assert.Equal(name, game.Settings.GetString("SavedUsername"));
        Assert.Equal(name, game.Settings.GetString("Username"));
        Assert.Equal(0, game.Settings.GetInt("Loonies", -1));
        Assert.Equal(0, game.Settings.GetInt("Points", -1));
        Assert.Equal(0, game.Settings.GetInt("Coins", -1));
        Assert.Equal("None", game.Settings.GetString("Special"));
        Assert.Equal(name, LoginTests.GlobalManagerOf(game).GetServerClient()!.MySelf!.Name);
        // The token went to the zone login, never to the log or the settings file.
        var response = Assert.Single(game.Log.Lines, l => l.Text.StartsWith("🔍 Server Response: ", StringComparison.Ordinal));
        Assert.DoesNotContain("token", response.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("v1.", File.ReadAllText(game.Settings.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_banner_shows_the_reply_and_the_scene_switches_to_the_name_login()
    {
        var name = servers.UniqueName("ban");
        await RegisterAsync(name);
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("authUsernameInput", name).Type("authPasswordInput", Password).Click("authLoginButton")
            .WaitFor(() => game.Text("specialText") == $"Welcome {name} (None) Coins: 0", "the sign-in's banner");

        Assert.Equal("Loonies: 0", game.Text("looniesText"));
        Assert.Equal($"Welcome {name})\nPoints: 0\nCoins: 0", game.Text("welcomeText"));
        Assert.False(game.Driver.IsActive("authLoginButton"));
        Assert.False(game.Driver.IsActive("registerButton"));
        Assert.False(game.Driver.IsActive("guestLoginButton"));
        Assert.Equal(name, game.Text("nameInput"));
    }

    [Fact]
    public async Task Signing_in_with_another_letter_case_logs_into_the_zone_and_saves_the_accounts_own_spelling()
    {
        var name = servers.UniqueName("case");
        await RegisterAsync(name);
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("authUsernameInput", name.ToUpperInvariant()).Type("authPasswordInput", Password).Click("authLoginButton")
            .WaitForScene(GameScenes.Lobby);

        // The points of a room are kept under the zone name, so it must be the account's spelling.
        Assert.Equal(name, LoginTests.GlobalManagerOf(game).GetServerClient()!.MySelf!.Name);
        Assert.Equal(name, game.Settings.GetString("SavedUsername"));
        Assert.Equal(name, game.Settings.GetString("Username"));
    }

    [Fact]
    public async Task The_rate_limiters_refusal_shows_its_own_message()
    {
        var folder = Directory.CreateTempSubdirectory("brivolt-limited-").FullName;
        try
        {
            await using var web = await WebServiceHost.StartAsync(TestServers.WebOptions(folder) with
            {
                SignInPermitLimit = 1,
                SignInWindow = TimeSpan.FromMinutes(10),
            }, TestContext.Current.CancellationToken);
            using var game = new GameDriver(servers.Settings with { WebServiceUrl = web.BaseUrl }).StartLogin();
            game.Type("authUsernameInput", "nobody_here").Type("authPasswordInput", Password).Click("authLoginButton")
                .WaitFor(() => game.Shows("authErrorText", "❌ Login Failed: Wrong user name or password."), "the first refusal");

            game.Click("authLoginButton")
                .WaitFor(() => game.Text("authErrorText") != "❌ Login Failed: Wrong user name or password.", "the second refusal");

            Assert.StartsWith("❌ Login Failed: Too many sign-in attempts from this address; try again in ", game.Text("authErrorText"), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("", Password, "⚠️ Username and Password cannot be empty.")]
    [InlineData("someone", "   ", "⚠️ Username and Password cannot be empty.")]
    [InlineData("nobody_here", Password, "❌ Login Failed: ")]
    public void A_refused_sign_in_shows_why_and_leaves_the_fields_editable(string name, string password, string expected)
    {
        using var game = new GameDriver(servers.Settings).StartLogin();
        Assert.False(game.Driver.IsActive("authErrorText"));

        game.Type("authUsernameInput", name).Type("authPasswordInput", password).Click("authLoginButton")
            .WaitFor(() => game.Driver.IsActive("authErrorText"), "the error");

        Assert.StartsWith(expected, game.Text("authErrorText"), StringComparison.Ordinal);
        Assert.True(game.Log.Contains(game.Text("authErrorText"), Brivolt.Engine.LogLevel.Error));
        Assert.True(game.Driver.Get<Brivolt.Engine.UI.InputField>("authUsernameInput").Interactable);
        Assert.Equal(GameScenes.Login, game.Driver.SceneName);
    }

    [Fact]
    public void Registering_signs_in_with_the_new_account()
    {
        var name = servers.UniqueName("reg");
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("authUsernameInput", name).Type("authPasswordInput", Password).Click("registerButton").Click("registerButton")
            .WaitForScene(GameScenes.Lobby);

        Assert.Equal(1, game.LogCount("📡 Sending registration request to "));
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains(Password, StringComparison.Ordinal));
        Assert.Equal(name, game.Settings.GetString("SavedUsername"));
        Assert.Equal(name, LoginTests.GlobalManagerOf(game).GetServerClient()!.MySelf!.Name);
    }

    [Fact]
    public void A_refused_registration_shows_the_reason_and_can_be_tried_again()
    {
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("authUsernameInput", "Guest_1234").Type("authPasswordInput", Password).Click("registerButton")
            .WaitFor(() => game.Driver.IsActive("authErrorText") && game.Text("authErrorText").StartsWith("❌ ", StringComparison.Ordinal), "the refusal near the Register button");
        Assert.True(game.Log.Contains("❌ Registration Failed: ", Brivolt.Engine.LogLevel.Error));

        game.Click("registerButton").WaitFor(() => game.LogCount("📡 Sending registration request to ") == 2, "a second registration");
    }

    [Fact]
    public async Task An_account_name_cannot_be_taken_by_a_plain_name_login()
    {
        var name = servers.UniqueName("mine");
        await RegisterAsync(name);
        using var game = new GameDriver(servers.Settings).StartLogin();

        game.Type("nameInput", name).Click("loginButton")
            .WaitFor(() => game.Text("errorText").StartsWith("Login failed: ", StringComparison.Ordinal), "the refusal");

        Assert.Equal(GameScenes.Login, game.Driver.SceneName);
    }

    [Theory]
    [InlineData("http://accounts.example.com", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("not a url", false)]
    [InlineData("https://accounts.example.com", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    public void Passwords_only_go_to_https_or_this_machine(string baseUrl, bool allowed) =>
        Assert.Equal(allowed, LoginSceneController.MaySendPasswordTo(baseUrl));

    [Fact]
    public void An_insecure_service_address_gets_no_password()
    {
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = "http://accounts.example.com" }).StartLogin();

        game.Type("authUsernameInput", "ann").Type("authPasswordInput", Password).Click("authLoginButton").Settle(3);

        Assert.Contains("not secure", game.Text("authErrorText"), StringComparison.Ordinal);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("🔍 Server Response: ", StringComparison.Ordinal));
    }

    private async Task RegisterAsync(string name)
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(servers.Web.BaseUrl + "/auth/register.php", new { username = name, password = Password });
        Assert.Contains("\"success\":true", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
