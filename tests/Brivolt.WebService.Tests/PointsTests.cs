using System.Net;
using System.Text;
using Brivolt.SignIn;

namespace Brivolt.WebService.Tests;

public sealed class PointsTests
{
    private sealed class ShiftedTime(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + shift;
    }

    private static async Task<(TestService Service, string Token)> SignedInAsync(Backend backend, string name = "Gina")
    {
        var service = await TestService.StartAsync(backend);
        await service.RegisteredAsync(name, "ginas password");
        return (service, (await service.SignInReplyAsync(name, "ginas password")).Token!);
    }

    private static async Task<long> StoredPointsAsync(TestService service, string name = "Gina") =>
        (await service.SignInReplyAsync(name, "ginas password")).Points;

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task Only_a_higher_score_is_stored(Backend backend)
    {
        var (service, token) = await SignedInAsync(backend);
        await using var _ = service;

        foreach (var (sent, best) in new[] { ("12", 12L), ("5", 12L), ("12", 12L), ("0", 12L), ("13", 13L) })
        {
            using var response = await service.UpdatePointsAsync("gina", sent, token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(best, (await TestService.ReadAsync(response)).Points);
        }
        Assert.Equal(13, await StoredPointsAsync(service));
    }

    [Theory, MemberData(nameof(TestService.Backends), MemberType = typeof(TestService))]
    public async Task Updates_at_once_keep_the_highest(Backend backend)
    {
        var (service, token) = await SignedInAsync(backend);
        await using var _ = service;

        await Task.WhenAll(Enumerable.Range(1, 40).Select(async points =>
        {
            using var response = await service.UpdatePointsAsync("Gina", points.ToString(System.Globalization.CultureInfo.InvariantCulture), token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }));

        Assert.Equal(40, await StoredPointsAsync(service));
    }

    public static TheoryData<Backend, string, HttpStatusCode> RefusedTokens()
    {
        var data = new TheoryData<Backend, string, HttpStatusCode>();
        foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
        {
            data.Add(backend, "missing", HttpStatusCode.Unauthorized);
            data.Add(backend, "garbage", HttpStatusCode.Unauthorized);
            data.Add(backend, "expired", HttpStatusCode.Unauthorized);
            data.Add(backend, "other secret", HttpStatusCode.Unauthorized);
            data.Add(backend, "other account", HttpStatusCode.Forbidden);
        }
        return data;
    }

    [Theory, MemberData(nameof(RefusedTokens))]
    public async Task An_update_without_a_valid_token_for_that_account_is_refused_and_changes_nothing(Backend backend, string kind, HttpStatusCode status)
    {
        var (service, token) = await SignedInAsync(backend);
        await using var _ = service;
        await service.RegisteredAsync("Hank", "hanks password");
        var hanksToken = (await service.SignInReplyAsync("Hank", "hanks password")).Token!;
        using (await service.UpdatePointsAsync("Gina", "3", token)) { }

        var sent = kind switch
        {
            "missing" => null,
            "garbage" => "not a token",
            "expired" => TestService.Tokens(new ShiftedTime(TimeSpan.FromHours(-13))).Issue("Gina", TimeSpan.FromHours(12)),
            "other secret" => new SignInTokens(Encoding.UTF8.GetBytes("some-other-secret-entirely")).Issue("Gina", TimeSpan.FromHours(1)),
            _ => hanksToken,
        };
        using var response = await service.UpdatePointsAsync("Gina", "99", sent);

        Assert.Equal(status, response.StatusCode);
        Assert.False((await TestService.ReadAsync(response)).Success);
        Assert.Equal(3, await StoredPointsAsync(service));
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("+5")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData(" 5")]
    [InlineData("")]
    [InlineData("ten")]
    [InlineData("2147483648")]
    [InlineData("٣")]
    public async Task A_newPoints_that_is_not_a_non_negative_integer_is_refused_and_changes_nothing(string newPoints)
    {
        var (service, token) = await SignedInAsync(Backend.Sqlite);
        await using var _ = service;

        using var response = await service.UpdatePointsAsync("Gina", newPoints, token);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("newPoints", (await TestService.ReadAsync(response)).Message, StringComparison.Ordinal);
        Assert.Equal(0, await StoredPointsAsync(service));
    }

    [Fact]
    public async Task The_room_servers_signed_lookup_tells_whether_a_name_is_an_account()
    {
        await using var service = await TestService.StartAsync();
        await service.RegisteredAsync("Ivy_5", "ivys password");
        var secret = Encoding.UTF8.GetBytes(TestService.Secret);
        var now = DateTimeOffset.UtcNow;

        async Task<(HttpStatusCode, string)> AskAsync(string query)
        {
            using var response = await service.Http.GetAsync($"{AccountLookup.Path}?{query}", TestContext.Current.CancellationToken);
            return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }

        Assert.Equal((HttpStatusCode.OK, """{"exists":true}"""), await AskAsync(AccountLookup.BuildQuery(secret, "ivy_5", now)));
        Assert.Equal((HttpStatusCode.OK, """{"exists":false}"""), await AskAsync(AccountLookup.BuildQuery(secret, "Ivy_6", now)));
        Assert.Equal(HttpStatusCode.Forbidden, (await AskAsync(AccountLookup.BuildQuery(secret, "Ivy_5", now.AddMinutes(-10)))).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await AskAsync(AccountLookup.BuildQuery(Encoding.UTF8.GetBytes("some-other-secret-entirely"), "Ivy_5", now))).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await AskAsync("name=Ivy_5")).Item1);
        // A signature for one name does not answer for another.
        var signed = AccountLookup.BuildQuery(secret, "Nobody", now);
        Assert.Equal(HttpStatusCode.Forbidden, (await AskAsync(signed.Replace("name=Nobody", "name=Ivy_5", StringComparison.Ordinal))).Item1);
    }
}
