using System.Globalization;

namespace Zeltor.Client;

/// <summary>The SHA-256 of one server certificate that is trusted even when the system's store does not vouch for it.</summary>
public static class CertificatePin
{
    private const int Sha256Length = 32;

    /// <summary>
    /// Reads 64 hexadecimal digits, in either case, optionally grouped by colons or spaces
    /// (as <c>openssl x509 -fingerprint -sha256</c> prints them).
    /// </summary>
    public static bool TryParse(string? text, out byte[] sha256)
    {
        sha256 = [];
        if (text is null)
            return false;
        var digits = text.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        if (digits.Length != Sha256Length * 2 || !digits.All(char.IsAsciiHexDigit))
            return false;
        sha256 = Convert.FromHexString(digits);
        return true;
    }

    /// <summary>The form <see cref="TryParse"/> reads and error messages show: 64 upper-case digits.</summary>
    public static string Format(ReadOnlySpan<byte> sha256) => Convert.ToHexString(sha256).ToUpper(CultureInfo.InvariantCulture);
}
