using Brivolt.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using LogLevel = Brivolt.Engine.LogLevel;

namespace Brivolt.Game.Tests;

public sealed class FaultTests(Servers servers)
{
    [Fact]
    public void A_web_service_that_is_down_is_reported_on_sign_in_and_registration()
    {
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = Unreachable.Url }).StartLogin();

        game.Type("authUsernameInput", "ann").Type("authPasswordInput", "password1").Click("authLoginButton")
            .WaitFor(() => game.Shows("authErrorText", "❌ Server connection failed."), "the sign-in failure");

        // Only the registration logs the HTTP error; its message then stands near the Register button.
        game.Click("registerButton")
            .WaitFor(() => game.Log.Contains("❌ HTTP Error: ", LogLevel.Error) && game.Shows("authErrorText", "❌ Server connection failed."), "the registration failure");
        Assert.Equal("", game.Text("errorText"));
        Assert.True(game.Log.Contains("❌ HTTP Error: ", LogLevel.Error));
        // After an undelivered registration the next click registers again.
        game.Click("registerButton").WaitFor(() => game.LogCount("📡 Sending registration request to ") == 2, "a second registration");
    }

    [Fact]
    public void A_room_server_that_is_down_is_reported_and_a_retry_makes_a_fresh_client()
    {
        using var game = new GameDriver(servers.Settings with { RoomServerPort = Unreachable.Port }).StartLogin();

        game.Type("nameInput", "nobody_home").Click("loginButton")
            .WaitFor(() => game.Text("errorText") == "❌ Connection failed. Is the server running?", "the failure");
        Assert.False(game.Log.Contains("❌ Connection failed. Is the server running?", LogLevel.Error));

        game.Click("guestLoginButton").WaitFor(() => game.LogCount("🔄 Initializing Zeltor client...") == 2, "a fresh client");
    }

    [Fact]
    public void With_tls_on_a_room_server_in_clear_is_a_connection_failure_whose_reason_is_logged()
    {
        using var game = new GameDriver(servers.Settings with { RoomServerTls = Zeltor.Client.TlsMode.On }).StartLogin();

        game.Type("nameInput", "tls_ann").Click("loginButton")
            .WaitFor(() => game.Text("errorText") == "❌ Connection failed. Is the server running?", "the failure");

        Assert.True(game.Log.Contains("⚠️ The room server connection failed: The TLS connection to 127.0.0.1 failed", LogLevel.Warning));
    }

    [Fact]
    public async Task A_new_account_that_never_appears_is_checked_five_times()
    {
        await using var fake = await FakeAccounts.StartAsync(signInBody: """{"success":false,"message":"Unknown user."}""");
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = fake.BaseUrl }).StartLogin();

        game.Type("authUsernameInput", "newbie").Type("authPasswordInput", "password1").Click("registerButton")
            .WaitFor(() => game.Text("errorText") == "❌ Login failed: User not found.", "the give-up");

        // The immediate sign-in plus five confirmation attempts.
        Assert.Equal(6, fake.SignIns);
        Assert.True(game.Log.Contains("🚨 User was not found in database after registration.", LogLevel.Error));
        Assert.Equal("❌ Login Failed: Unknown user.", game.Text("authErrorText"));
    }

    [Fact]
    public async Task A_reply_that_is_not_json_is_reported_like_a_refusal()
    {
        await using var fake = await FakeAccounts.StartAsync(signInBody: "<html>502 Bad Gateway</html>");
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = fake.BaseUrl }).StartLogin();

        game.Type("authUsernameInput", "ann").Type("authPasswordInput", "password1").Click("authLoginButton")
            .WaitFor(() => game.Driver.IsActive("authErrorText"), "the error");

        Assert.Equal("❌ Login Failed: the server's reply could not be read.", game.Text("authErrorText"));
        Assert.Equal(GameScenes.Login, game.Driver.SceneName);
    }

    [Theory]
    [InlineData(400, """{"success":false,"message":"Missing field: password."}""", "Missing field: password.")]
    [InlineData(429, """{"success":false,"message":"Too many attempts: try again in a minute."}""", "Too many attempts: try again in a minute.")]
    [InlineData(500, """{"success":false,"message":"The service could not complete the request; try again later."}""", "The service could not complete the request; try again later.")]
    [InlineData(502, "<html>502 Bad Gateway</html>", "the server answered HTTP 502.")]
    public async Task A_reply_with_an_error_status_shows_its_own_message(int status, string body, string expected)
    {
        await using var fake = await FakeAccounts.StartAsync(signInBody: body, status: status);
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = fake.BaseUrl }).StartLogin();

        game.Type("authUsernameInput", "ann").Type("authPasswordInput", "password1").Click("authLoginButton")
            .WaitFor(() => game.Driver.IsActive("authErrorText"), "the sign-in error");
        Assert.Equal("❌ Login Failed: " + expected, game.Text("authErrorText"));

        game.Click("registerButton").WaitFor(() => game.Text("authErrorText") == "❌ " + expected, "the registration error near its button");
        Assert.Equal("", game.Text("errorText"));
        Assert.Equal(GameScenes.Login, game.Driver.SceneName);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(429)]
    public async Task A_long_reply_is_cut_short_in_the_log_and_on_the_screen(int status)
    {
        var message = new string('x', 15_000);
        await using var fake = await FakeAccounts.StartAsync(signInBody: $$"""{"success":false,"message":"{{message}}"}""", status: status);
        using var game = new GameDriver(servers.Settings with { WebServiceUrl = fake.BaseUrl }).StartLogin();

        game.Type("authUsernameInput", "ann").Type("authPasswordInput", "password1").Click("authLoginButton")
            .WaitFor(() => game.Driver.IsActive("authErrorText"), "the sign-in error");
        Assert.StartsWith("❌ Login Failed: xxx", game.Text("authErrorText"), StringComparison.Ordinal);
        Assert.InRange(game.Text("authErrorText").Length, 100, 400);
        if (status != StatusCodes.Status200OK)
        {
            // The fake accepts registrations with 200, so only an error status refuses one.
            game.Click("registerButton").WaitFor(() => game.Text("authErrorText").StartsWith("❌ xxx", StringComparison.Ordinal), "the registration error");
            Assert.InRange(game.Text("authErrorText").Length, 100, 400);
        }

        Assert.All(game.Log.Lines, line => Assert.InRange(line.Text.Length, 0, 800));
    }

    /// <summary>A web service whose sign-in always answers the same body: the faults the real one never shows.</summary>
    private sealed class FakeAccounts : IAsyncDisposable
    {
        private LocalHttpServer _server = null!;
        private int _signIns;

        public string BaseUrl => _server.BaseUrl;

        public int SignIns => Volatile.Read(ref _signIns);

        /// <param name="signInBody">The body of every sign-in reply, and of every registration reply that is not 200.</param>
        /// <param name="status">The status of every sign-in and registration reply; 200 answers registrations with success.</param>
        public static async Task<FakeAccounts> StartAsync(string signInBody, int status = StatusCodes.Status200OK)
        {
            var fake = new FakeAccounts();
            fake._server = await LocalHttpServer.StartAsync(app =>
            {
                app.MapPost("/auth/register.php", () => status == StatusCodes.Status200OK
                    ? Results.Text("""{"success":true,"username":"newbie"}""", "application/json")
                    : Results.Text(signInBody, "application/json", statusCode: status));
                app.MapPost("/auth/auth.php", () =>
                {
                    Interlocked.Increment(ref fake._signIns);
                    return Results.Text(signInBody, "application/json", statusCode: status);
                });
                app.MapGet("/game/brivoltversion.txt", () => "0.383");
            });
            return fake;
        }

        public ValueTask DisposeAsync() => _server.DisposeAsync();
    }
}
