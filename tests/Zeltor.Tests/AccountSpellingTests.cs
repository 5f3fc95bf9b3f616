using Zeltor.Client;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

public sealed class AccountSpellingTests
{
    private sealed class OneAccount : IAccountDirectory
    {
        public Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken) =>
            Task.FromResult<bool?>(string.Equals(name, "alice", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task An_account_logs_in_under_its_own_spelling_whatever_case_was_typed()
    {
        await using var server = await TestServer.StartAsync(accounts: new OneAccount());
        var tokens = new Brivolt.SignIn.SignInTokens(System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret));

        using var c = new TestClient();
        c.Connect(server.Port);
        c.Client.Login("ALICE", tokens.Issue("alice", TimeSpan.FromMinutes(5)));
        c.Until(() => c.Client.MySelf is not null || c.Last(ZeltorEvent.LoginError) is not null, "answer");

        Assert.Equal("alice", c.Client.MySelf?.Name);
    }
}
