using System.Text;

namespace Brivolt.SignIn.Tests;

public class SignInTokensTests
{
    private static readonly byte[] Secret = Encoding.UTF8.GetBytes("a secret of enough length");
    private readonly ManualTime _time = new(DateTimeOffset.Parse("2026-12-23T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void A_fresh_token_names_its_account_until_it_expires()
    {
        var tokens = new SignInTokens(Secret, _time);
        var token = tokens.Issue("Zoë_42", TimeSpan.FromHours(1));

        Assert.True(tokens.TryValidate(token, out var name));
        Assert.Equal("Zoë_42", name);
        Assert.True(tokens.IsValidFor(token, "zoË_42"));
        Assert.False(tokens.IsValidFor(token, "Zoe_42"));

        _time.Now += TimeSpan.FromHours(1);
        Assert.False(tokens.TryValidate(token, out _));
    }

    [Fact]
    public void A_token_signed_with_another_secret_is_refused()
    {
        var other = new SignInTokens(Encoding.UTF8.GetBytes("another secret, also long"), _time);
        var token = other.Issue("alice", TimeSpan.FromHours(1));
        Assert.False(new SignInTokens(Secret, _time).TryValidate(token, out _));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("v1")]
    [InlineData("v1.YWxpY2U.abc.xyz")]
    [InlineData("v2.YWxpY2U.9999999999.AAAA")]
    [InlineData("v1.!!!.9999999999.AAAA")]
    [InlineData("v1.YWxpY2U.-5.AAAA")]
    [InlineData("v1.YWxpY2U.9999999999.AAAA.extra")]
    public void Malformed_tokens_are_refused_without_throwing(string? token) =>
        Assert.False(new SignInTokens(Secret, _time).TryValidate(token, out _));

    [Fact]
    public void Tampering_with_the_name_or_the_expiry_breaks_the_signature()
    {
        var tokens = new SignInTokens(Secret, _time);
        var parts = tokens.Issue("alice", TimeSpan.FromMinutes(5)).Split('.');
        var otherName = string.Join('.', parts[0], "Ym9i", parts[2], parts[3]);
        var laterExpiry = string.Join('.', parts[0], parts[1], "9999999999", parts[3]);
        Assert.False(tokens.TryValidate(otherName, out _));
        Assert.False(tokens.TryValidate(laterExpiry, out _));
    }

    [Fact]
    public void Each_token_has_exactly_one_spelling()
    {
        var tokens = new SignInTokens(Secret, _time);
        var token = tokens.Issue("alice", TimeSpan.FromHours(1));
        var parts = token.Split('.');
        string WithSignature(string sig) => string.Join('.', parts[0], parts[1], parts[2], sig);
        var signature = parts[3];

        // A 32-byte MAC is 43 characters; the last one carries 4 bits and 2 unused ones.
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var sameBits = Alphabet[Alphabet.IndexOf(signature[^1], StringComparison.Ordinal) ^ 1];
        string[] variants =
        [
            WithSignature(signature + "="),
            WithSignature(signature[..^1] + sameBits),
            WithSignature(" " + signature),
            WithSignature(signature[..10] + "\n" + signature[10..]),
        ];

        Assert.True(tokens.TryValidate(token, out _));
        Assert.All(variants, variant => Assert.False(tokens.TryValidate(variant, out _), variant));
    }

    [Fact]
    public void A_lookup_signature_in_the_standard_alphabet_is_refused()
    {
        var query = AccountLookup.BuildQuery(Secret, "alice", _time.Now);
        var fields = query.Split('&').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => Uri.UnescapeDataString(f[1]));
        var standard = fields["sig"].Replace('-', '+').Replace('_', '/');
        Assert.NotEqual(fields["sig"], standard);
        Assert.False(AccountLookup.Verify(Secret, "alice", fields["ts"], standard, _time.Now));
    }

    [Fact]
    public void The_account_lookup_signature_binds_name_and_time()
    {
        var query = AccountLookup.BuildQuery(Secret, "alice", _time.Now);
        var fields = query.Split('&').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => Uri.UnescapeDataString(f[1]));

        Assert.True(AccountLookup.Verify(Secret, "alice", fields["ts"], fields["sig"], _time.Now));
        Assert.False(AccountLookup.Verify(Secret, "bob", fields["ts"], fields["sig"], _time.Now));
        Assert.False(AccountLookup.Verify(Secret, "alice", fields["ts"], fields["sig"], _time.Now.AddMinutes(5)));
        Assert.False(AccountLookup.Verify(Encoding.UTF8.GetBytes("another secret, also long"), "alice", fields["ts"], fields["sig"], _time.Now));
        Assert.False(AccountLookup.Verify(Secret, "alice", "x", "y", _time.Now));
    }

    private sealed class ManualTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
