using System.Net;

namespace Brivolt.WebService.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Sign_ins_and_registrations_past_the_limit_get_429_with_a_clear_message()
    {
        await using var service = await TestService.StartAsync(customize: options => options with
        {
            SignInPermitLimit = 3,
            SignInWindow = TimeSpan.FromMinutes(5),
        });

        await service.RegisteredAsync("Lena", "lenas password");
        Assert.True((await service.SignInReplyAsync("Lena", "lenas password")).Success);
        Assert.False((await service.SignInReplyAsync("Lena", "wrong password")).Success);

        using var signIn = await service.SignInAsync("Lena", "lenas password");
        using var register = await service.RegisterAsync("Lena_2", "lenas password");
        foreach (var response in new[] { signIn, register })
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
            var reply = await TestService.ReadAsync(response);
            Assert.False(reply.Success);
            Assert.Contains("Too many sign-in attempts", reply.Message, StringComparison.Ordinal);
        }

        // Other paths are not limited.
        using var version = await service.Http.GetAsync("/game/brivoltversion.txt", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, version.StatusCode);
    }
}
