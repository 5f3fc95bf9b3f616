using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brivolt.SignIn;

/// <summary>
/// Issues and checks sign-in tokens: "v1.{name, base64url}.{expiry, unix seconds}.{HMAC-SHA256, base64url}".
/// The web service issues one at sign-in; the room server and the points update accept it as proof
/// that the bearer knows the account's password.
/// </summary>
public sealed class SignInTokens
{
    private const string Version = "v1";
    private const int MaxTokenLength = 512;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public SignInTokens(byte[] secret, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length < SignInSecret.MinimumLength)
            throw new ArgumentException($"The sign-in secret must be at least {SignInSecret.MinimumLength} bytes.", nameof(secret));
        _secret = (byte[])secret.Clone();
        _time = time ?? TimeProvider.System;
    }

    /// <summary>A token for <paramref name="accountName"/> that expires after <paramref name="lifetime"/>.</summary>
    public string Issue(string accountName, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(accountName);
        var expiry = _time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        var body = $"{Version}.{Base64Url.Encode(Encoding.UTF8.GetBytes(accountName))}.{expiry.ToString(CultureInfo.InvariantCulture)}";
        return $"{body}.{Sign(body)}";
    }

    /// <summary>True when the token is well formed, signed with this secret and not expired.</summary>
    public bool TryValidate(string? token, out string accountName)
    {
        accountName = "";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return false;
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != Version)
            return false;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return false;

        var body = $"{parts[0]}.{parts[1]}.{parts[2]}";
        if (!Base64Url.TryDecode(parts[3], out var given) ||
            !CryptographicOperations.FixedTimeEquals(given, Mac(body)))
            return false;
        if (_time.GetUtcNow().ToUnixTimeSeconds() >= expiry)
            return false;
        if (!Base64Url.TryDecode(parts[1], out var nameBytes))
            return false;
        try
        {
            accountName = StrictUtf8.GetString(nameBytes);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        return accountName.Length > 0;
    }

    /// <summary>True when the token is valid and was issued for <paramref name="accountName"/> (ignoring case).</summary>
    public bool IsValidFor(string? token, string accountName) =>
        TryValidate(token, out var name) && string.Equals(name, accountName, StringComparison.OrdinalIgnoreCase);

    private string Sign(string body) => Base64Url.Encode(Mac(body));

    private byte[] Mac(string body) => HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(body));
}
