using System.Text;
using Brivolt.SignIn;
using Zeltor.Client;
using Zeltor.Server.Login;
using Zeltor.Server.Zones;

namespace Zeltor.Tests;

public sealed class LookAlikeNameTests
{
    [Theory]
    [InlineData("bob", "bоb", true)]        // Cyrillic o
    [InlineData("Anna", "Аnnа", true)]      // Cyrillic A and a
    [InlineData("PAUL", "ΡΑUL", true)]      // Greek Rho and Alpha
    [InlineData("max", "ｍａｘ", true)]      // full-width letters
    [InlineData("sophie", "SOPHIE", true)]  // case only: the same name
    [InlineData("bob", "bab", false)]
    [InlineData("zoë", "zoe", false)]       // a Latin accent is a different name
    [InlineData("Иван", "Ivan", false)]     // a Cyrillic name that is not drawn like the Latin one
    public void Names_that_are_drawn_alike_have_one_skeleton(string first, string second, bool alike) =>
        Assert.Equal(alike, NameSkeleton.Of(first) == NameSkeleton.Of(second));

    [Fact]
    public async Task A_name_that_looks_like_someone_online_is_refused_unless_it_is_the_account()
    {
        var tokens = new SignInTokens(Encoding.UTF8.GetBytes(TestServer.TestSecret));
        await using var server = await TestServer.StartAsync(accounts: new OnlyAccount("pаul"));
        using var bob = TestClient.In(server, "bob");

        using var mallory = new TestClient();
        mallory.Connect(server.Port);
        mallory.Client.Login("bоb");
        Assert.Equal("The name 'bоb' looks too much like 'bob', who is online.", (string)mallory.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);

        // A look-alike of an account's name cannot keep its owner out: the signed-in account displaces it.
        using var squatter = TestClient.In(server, "paul");
        using var owner = new TestClient();
        Assert.Equal("pаul", owner.Login(server.Port, "pаul", tokens.Issue("pаul", TimeSpan.FromMinutes(5))));
        Assert.Equal("Your name looks like that of an account that has just signed in.", (string)squatter.WaitFor(ZeltorEvent.ConnectionLost).Params["message"]);
    }

    private sealed class OnlyAccount(string name) : IAccountDirectory
    {
        public Task<bool?> IsAccountAsync(string candidate, CancellationToken cancellationToken) =>
            Task.FromResult<bool?>(string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase));
    }
}
