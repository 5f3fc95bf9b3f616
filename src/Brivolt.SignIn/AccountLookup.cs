using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brivolt.SignIn;

/// <summary>
/// The room server's question to the web service "is this name an account?", signed with the shared
/// secret so that nobody else can use the service to enumerate account names.
/// </summary>
public static class AccountLookup
{
    /// <summary>The web service path that answers the look-up.</summary>
    public const string Path = "/internal/account-exists";

    /// <summary>How far the request's time may be from the service's clock.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(2);

    /// <summary>The query string "name=..&amp;ts=..&amp;sig=.." for a look-up of <paramref name="name"/>.</summary>
    public static string BuildQuery(byte[] secret, string name, DateTimeOffset now)
    {
        var ts = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"name={Uri.EscapeDataString(name)}&ts={ts}&sig={Base64Url.Encode(Mac(secret, name, ts))}";
    }

    /// <summary>True when <paramref name="sig"/> signs this name and time and the time is recent.</summary>
    public static bool Verify(byte[] secret, string name, string? ts, string? sig, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(ts) || string.IsNullOrEmpty(sig) ||
            !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return false;
        if (Math.Abs(now.ToUnixTimeSeconds() - seconds) > MaxClockSkew.TotalSeconds)
            return false;
        return Base64Url.TryDecode(sig, out var given) &&
               CryptographicOperations.FixedTimeEquals(given, Mac(secret, name, ts));
    }

    private static byte[] Mac(byte[] secret, string name, string ts) =>
        HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes($"account-exists\n{name}\n{ts}"));
}
