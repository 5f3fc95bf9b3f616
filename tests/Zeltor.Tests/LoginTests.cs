/*
 * Drives logins over a live connection and checks which names are accepted, refused or made up by
 * the server, and how an account directory changes the answer. Each login test starts its own
 * TestServer, connects TestClients to its port, and then reads either client state such as MySelf
 * or the parameters of a LoginError or ConnectionLost event. Accounts supplies fixed directory
 * answers, while tokens are issued with TestServer.TestSecret, the secret the server has to check
 * them against. The last test needs no game server: it runs HttpAccountDirectory against a small
 * local web service.
 */
using Brivolt.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zeltor.Client;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task Empty_name_gets_a_fresh_guest_name_and_the_zone_room_list()
    {
        await using var server = await TestServer.StartAsync();
        using var a = new TestClient();
        using var b = new TestClient();
        // Both guests stay connected until the test ends, so the second name must differ from one
        // that is still in use.
        var nameA = a.Login(server.Port, "");
        var nameB = b.Login(server.Port, "");
        Assert.Matches("^Guest_[0-9]{4,}$", nameA);
        Assert.NotEqual(nameA, nameB);
        Assert.True(a.Client.MySelf!.IsItMe);
        Assert.Equal("Brivolt Beta 1", a.Client.CurrentZone);
        Assert.Contains(a.Client.RoomList, r => r.Name == "General (PG)" && r.IsGame);
    }

    /// <summary>
    /// Each row is a name and a fragment of the expected error, with null for a login that
    /// succeeds. "ANN" differs only in case from the "ann" already online, and the last name has 26
    /// + 10 = 36 characters, four over the limit.
    /// </summary>
    [Theory]
    [InlineData("ANN", "is already in use")]
    [InlineData("", null)]
    [InlineData("a\u0007b", "not allowed")]
    [InlineData(" ann2", "must not begin or end with a space")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "at most 32")]
    public async Task Names_are_checked_and_unique_in_the_zone_ignoring_case(string name, string? error)
    {
        await using var server = await TestServer.StartAsync();
        using var ann = new TestClient();
        ann.Login(server.Port, "ann");
        using var other = new TestClient();
        other.Connect(server.Port);
        other.Client.Login(name);
        // Waits for either outcome, because a refused login never sets MySelf and an accepted one
        // raises no LoginError.
        other.Until(() => other.Client.MySelf is not null || other.Last(ZeltorEvent.LoginError) is not null, "answer");
        if (error is null)
            Assert.NotNull(other.Client.MySelf);
        else
            Assert.Contains(error, (string)other.Last(ZeltorEvent.LoginError)!.Params["errorMessage"]);
    }

    [Fact]
    public async Task A_refused_login_keeps_the_connection_for_the_next_attempt_and_a_wrong_zone_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        using var c = new TestClient();
        c.Connect(server.Port);
        c.Client.Login("bob", zone: "Nowhere");
        Assert.Contains("does not exist", (string)c.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);
        Assert.True(c.Client.IsConnected);
        // The second attempt uses the same socket without connecting again, which shows that the
        // server still serves it; IsConnected alone tells only the client's view.
        c.Client.Login("bob");
        c.WaitFor(ZeltorEvent.Login);
        Assert.Equal("bob", c.Client.MySelf!.Name);
    }

    /// <summary>
    /// Gives the chosen answer for names that begin with a lower-case "acc" and false for the rest:
    /// true means an account, false a free name, null that the directory cannot tell. With null,
    /// "accLee" gets null while "lou" still gets false.
    /// </summary>
    private sealed class Accounts(bool? answer) : IAccountDirectory
    {
        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) =>
            Task.FromResult(name.StartsWith("acc", StringComparison.Ordinal) ? answer : false);
    }

    [Fact]
    public async Task An_account_name_needs_a_valid_sign_in_token_for_that_name()
    {
        await using var server = await TestServer.StartAsync(accounts: new Accounts(true));
        var tokens = new Brivolt.SignIn.SignInTokens(System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret));
        (string Password, bool Accepted)[] cases =
        [
            ("", false),
            ("not-a-token", false),
            (tokens.Issue("someone-else", TimeSpan.FromMinutes(5)), false),
            (tokens.Issue("accKim", TimeSpan.FromMinutes(-1)), false),
            (tokens.Issue("ACCKIM", TimeSpan.FromMinutes(5)), true),
        ];
        // Each case has its own client, disposed before the next begins. The accepted case comes
        // last, so no earlier one can leave "accKim" in use. Its token was issued for "ACCKIM", so
        // the token's name is matched without regard to case.
        foreach (var (password, accepted) in cases)
        {
            using var c = new TestClient();
            c.Connect(server.Port);
            c.Client.Login("accKim", password);
            c.Until(() => c.Client.MySelf is not null || c.Last(ZeltorEvent.LoginError) is not null, "answer");
            Assert.Equal(accepted, c.Client.MySelf is not null);
            // A missing, malformed, foreign or expired token gets the same text, so the reply does
            // not tell which check failed.
            if (!accepted)
                Assert.Equal("This name belongs to an account: sign in with its password.", (string)c.Last(ZeltorEvent.LoginError)!.Params["errorMessage"]);
        }

        // Free names and guests need no token.
        using var free = new TestClient();
        Assert.Equal("free", free.Login(server.Port, "free"));
    }

    [Fact]
    public async Task A_name_is_free_again_right_after_a_logout_and_a_token_login_replaces_a_stale_connection()
    {
        await using var server = await TestServer.StartAsync(accounts: new Accounts(true));
        // Logs in under one name five times in a row, so a server that frees the name too late
        // refuses one of the later rounds.
        for (var i = 0; i < 5; i++)
        {
            using var c = new TestClient();
            c.Login(server.Port, "lou");
            c.Client.Disconnect();
            Assert.Equal("manual", (string)c.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
        }

        var tokens = new Brivolt.SignIn.SignInTokens(System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret));
        using var first = new TestClient();
        first.Login(server.Port, "accAnn", tokens.Issue("accAnn", TimeSpan.FromMinutes(5)));
        // The first client is still connected here; the valid token is what lets the second take
        // the name over instead of being refused.
        using var second = new TestClient();
        second.Login(server.Port, "accAnn", tokens.Issue("accAnn", TimeSpan.FromMinutes(5)));
        Assert.Equal("You logged in from another place.", (string)first.WaitFor(ZeltorEvent.ConnectionLost).Params["message"]);

        // Without a token a name in use stays refused.
        using var third = new TestClient();
        third.Connect(server.Port);
        third.Client.Login("lou2");
        // The third client must hold the name before the fourth asks for it, or the two logins
        // could arrive in either order.
        third.WaitFor(ZeltorEvent.Login);
        using var fourth = new TestClient();
        fourth.Connect(server.Port);
        fourth.Client.Login("lou2");
        Assert.Contains("already in use", (string)fourth.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);
    }

    [Fact]
    public async Task When_the_account_service_cannot_tell_the_login_is_refused_but_guests_still_get_in()
    {
        await using var server = await TestServer.StartAsync(accounts: new Accounts(null));
        using var c = new TestClient();
        c.Connect(server.Port);
        c.Client.Login("accLee", "whatever");
        Assert.Contains("cannot be reached", (string)c.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);
        // The same directory is still in place, so an unanswered account look-up must not block a
        // login with an empty name.
        using var guest = new TestClient();
        Assert.StartsWith("Guest_", guest.Login(server.Port, ""));
    }

    [Fact]
    public async Task The_http_directory_asks_the_web_service_with_a_signed_query_and_fails_closed()
    {
        var secret = System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret);
        // The web service's side of the look-up: answers only a query signed with the shared secret.
        await using var service = await LocalHttpServer.StartAsync(app => app.MapGet(Brivolt.SignIn.AccountLookup.Path, (HttpRequest request) =>
        {
            var q = request.Query;
            var ok = Brivolt.SignIn.AccountLookup.Verify(secret, q["name"]!, q["ts"], q["sig"], DateTimeOffset.UtcNow);
            // The body is filled in even when the signature fails and the status is 403, so a
            // caller that ignored the status would still read an answer.
            return Results.Text($"{{\"exists\":{(q["name"] == "kim" ? "true" : "false")}}}", "application/json", statusCode: ok ? 200 : 403);
        }));
        using var http = new HttpClient();
        var directory = new HttpAccountDirectory(http, new Uri(service.BaseUrl), secret);
        Assert.True(await directory.IsAccountAsync("kim", TestContext.Current.CancellationToken));
        Assert.False(await directory.IsAccountAsync("lou", TestContext.Current.CancellationToken));
        var wrongSecret = new HttpAccountDirectory(http, new Uri(service.BaseUrl), new byte[32]);
        // Null, although the refused reply says that kim exists: the status decides, not the body.
        Assert.Null(await wrongSecret.IsAccountAsync("kim", TestContext.Current.CancellationToken));
        await service.StopAsync();
        // The same directory answered true for kim earlier, so null shows both that a failed
        // connection does not throw and that the old answer is not reused.
        Assert.Null(await directory.IsAccountAsync("kim", TestContext.Current.CancellationToken));
    }
}
