using System.Net;

namespace Brivolt.WebService.Tests;

public sealed class AccountTests
{
    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_new_account_starts_empty_and_signs_in_at_once_with_a_token_for_its_name(Backend backend)
    {
        await using var service = await TestService.StartAsync(backend);

        var registered = await service.RegisteredAsync("Alice_1", "hunter2hunter2");
        Assert.Equal(("Alice_1", 0L, 0L, 0L, "None"), (registered.Username, registered.Loonies, registered.Points, registered.Coins, registered.Special));
        Assert.Null(registered.Token);

        // The client's confirmation loop signs in right after the registration reply, with any case of the name.
        var signedIn = await service.SignInReplyAsync("alice_1", "hunter2hunter2");
        Assert.True(signedIn.Success, signedIn.Message);
        Assert.Equal(("Alice_1", 0L, 0L, 0L, "None"), (signedIn.Username, signedIn.Loonies, signedIn.Points, signedIn.Coins, signedIn.Special));
        // The token names the account's own spelling: the room server logs the account in under it.
        Assert.True(TestService.Tokens().TryValidate(signedIn.Token, out var tokenName));
        Assert.Equal("Alice_1", tokenName);
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_taken_name_is_refused_whatever_its_case_and_the_first_password_stays(Backend backend)
    {
        await using var service = await TestService.StartAsync(backend);
        await service.RegisteredAsync("Bob_22", "first password");

        using var again = await service.RegisterAsync("BOB_22", "second password");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var refused = await TestService.ReadAsync(again);
        Assert.False(refused.Success);
        Assert.Contains("already taken", refused.Message, StringComparison.Ordinal);

        Assert.True((await service.SignInReplyAsync("Bob_22", "first password")).Success);
        Assert.False((await service.SignInReplyAsync("Bob_22", "second password")).Success);
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task Registrations_of_one_name_at_once_create_exactly_one_account(Backend backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var passwords = Enumerable.Range(0, 8).Select(i => $"password number {i}").ToArray();

        var replies = await Task.WhenAll(passwords.Select(async (password, i) =>
        {
            using var response = await service.RegisterAsync(i % 2 == 0 ? "Racer" : "racer", password);
            return await TestService.ReadAsync(response);
        }));

        var winner = Assert.Single(replies.Select((reply, i) => (reply, i)), pair => pair.reply.Success);
        Assert.All(replies.Where(reply => !reply.Success), reply => Assert.Contains("already taken", reply.Message, StringComparison.Ordinal));
        foreach (var (password, i) in passwords.Select((password, i) => (password, i)))
            Assert.Equal(i == winner.i, (await service.SignInReplyAsync("Racer", password)).Success);
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task A_wrong_password_and_an_unknown_name_get_the_same_refusal(Backend backend)
    {
        await using var service = await TestService.StartAsync(backend);
        await service.RegisteredAsync("Carol", "carols password");

        using var wrongPassword = await service.SignInAsync("Carol", "not carols password");
        using var unknownName = await service.SignInAsync("Nobody", "carols password");

        Assert.Equal(HttpStatusCode.OK, wrongPassword.StatusCode);
        Assert.Equal(HttpStatusCode.OK, unknownName.StatusCode);
        var body = await wrongPassword.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.Equal(body, await unknownName.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        var reply = await TestService.ReadAsync(wrongPassword);
        Assert.False(reply.Success);
        Assert.Null(reply.Token);
        Assert.Equal("Wrong user name or password.", reply.Message);
    }

    public static TheoryData<string, string, string> BrokenRules => new()
    {
        { "ab", "long enough", "3 to 24 characters" },
        { new string('a', 25), "long enough", "3 to 24 characters" },
        { "has space", "long enough", "letters, digits and underscores" },
        { "Zoë_1", "long enough", "letters, digits and underscores" },
        { "semi;colon", "long enough", "letters, digits and underscores" },
        { "Guest_42", "long enough", "may not begin with \"Guest_\"" },
        { "guest_Bob", "long enough", "may not begin with \"Guest_\"" },
        { "Dave", "1234567", "at least 8 characters" },
    };

    [Theory, MemberData(nameof(BrokenRules))]
    public async Task A_registration_that_breaks_a_rule_is_refused_with_its_reason_and_creates_nothing(string name, string password, string reason)
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.RegisterAsync(name, password);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = await TestService.ReadAsync(response);
        Assert.False(reply.Success);
        Assert.Contains(reason, reply.Message, StringComparison.Ordinal);
        Assert.False((await service.SignInReplyAsync(name, password)).Success);
    }

    [Fact]
    public async Task Names_at_the_limits_are_accepted()
    {
        await using var service = await TestService.StartAsync();
        foreach (var name in new[] { "abc", new string('z', 24), "_9_", "Guest" })
            await service.RegisteredAsync(name, "exactly8");
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task The_password_never_reaches_the_database_or_the_logs(Backend backend)
    {
        const string Password = "Sekr1t-pa55word-7Q";
        await using var service = await TestService.StartAsync(backend);
        await service.RegisteredAsync("Eve_9", Password);
        await service.SignInReplyAsync("Eve_9", Password);
        await service.SignInReplyAsync("Eve_9", Password + "x");
        using (await service.RegisterAsync("Eve_9", Password)) { }

        Assert.Contains("AQAAAA", await service.DatabaseTextAsync(), StringComparison.Ordinal); // the hasher's format marker
        Assert.DoesNotContain(Password, await service.DatabaseTextAsync(), StringComparison.Ordinal);
        Assert.NotEmpty(service.Logs);
        Assert.DoesNotContain(service.Logs, line => line.Contains(Password, StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task Accounts_points_and_a_generated_secret_survive_a_restart(Backend backend)
    {
        await using var service = await TestService.StartAsync(backend, options => options with { SignInSecret = null });
        await service.RegisteredAsync("Frank", "franks password");
        var token = (await service.SignInReplyAsync("Frank", "franks password")).Token!;
        using (var update = await service.UpdatePointsAsync("Frank", "7", token))
            Assert.Equal(HttpStatusCode.OK, update.StatusCode);

        await service.RestartAsync();

        Assert.Equal(7, (await service.SignInReplyAsync("Frank", "franks password")).Points);
        using (var update = await service.UpdatePointsAsync("Frank", "8", token))
            Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(service.DataFolder, "signin.secret")));
    }
}
