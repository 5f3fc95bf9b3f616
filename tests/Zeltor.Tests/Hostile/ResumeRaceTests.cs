using System.Text;
using Brivolt.SignIn;
using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.Tests.Hostile;

/// <summary>The account's owner signing in with its token wins over a resume of its seat, whichever comes first.</summary>
public sealed class ResumeRaceTests
{
    private static readonly SignInTokens Tokens = new(Encoding.UTF8.GetBytes(TestServer.TestSecret));

    [Fact]
    public async Task A_token_login_racing_a_resume_of_the_same_account_always_logs_in()
    {
        await using var server = await TestServer.StartAsync();
        var token = Tokens.Issue("ann", TimeSpan.FromMinutes(5));
        var link = Hello(server);
        link.Send(new LoginRequest(ProtocolInfo.DefaultZone, "ann", token));
        var key = link.ReadNext<ResumeKeyMessage>().Key;
        for (var round = 0; round < 30; round++)
        {
            link.Dispose();
            Until(() => server.Host.KeptSeats == 1 && server.Host.ConnectionCount == 0, "ann's seat kept");
            using var resumer = Hello(server);
            var login = Hello(server);
            var resume = Frame.Encode(new ResumeRequest(ProtocolInfo.DefaultZone, "ann", key));
            var signIn = Frame.Encode(new LoginRequest(ProtocolInfo.DefaultZone, "ann", token));
            Parallel.Invoke(() => resumer.Write(resume), () => login.Write(signIn));

            var answer = login.ReadOne(10000);
            while (answer is not (LoginOkMessage or LoginErrorMessage))
                answer = login.ReadOne(10000);
            if (answer is LoginErrorMessage error)
                Assert.Fail($"Round {round}: the login was refused: {error.ErrorMessage}");
            key = login.ReadNext<ResumeKeyMessage>().Key;
            // The resume lost at once, or came back and was replaced by the login.
            Assert.True(resumer.ReadNext<IMessage>() is ResumeErrorMessage or ResumeOkMessage);
            link = login;
            Until(() => server.Host.Users().Count(u => u.Name == "ann") == 1 && server.Host.KeptSeats == 0, "ann once, on the login's link");
        }
        link.Dispose();
    }

    private static RawConnection Hello(TestServer server)
    {
        var raw = new RawConnection(server.Port);
        raw.Hello();
        raw.ReadNext<WelcomeMessage>();
        return raw;
    }

    private static void Until(Func<bool> done, string what) => Wait.Until(done, what);
}
