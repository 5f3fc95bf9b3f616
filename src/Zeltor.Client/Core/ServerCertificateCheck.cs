using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zeltor.Client.Core;

/// <summary>
/// Trusts a room server's certificate when the system's store vouches for it for the host name, or when it is the
/// pinned one; otherwise keeps why, for the connection error.
/// </summary>
internal sealed class ServerCertificateCheck
{
    private readonly byte[]? _pinnedSha256;

    private ServerCertificateCheck(byte[]? pinnedSha256) => _pinnedSha256 = pinnedSha256;

    /// <summary>Why the last certificate was refused, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The check for <paramref name="config"/>; a pin that is not a SHA-256 is an <see cref="ArgumentException"/>.</summary>
    public static ServerCertificateCheck For(ConnectionConfig config)
    {
        if (string.IsNullOrWhiteSpace(config.CertificateThumbprint))
            return new ServerCertificateCheck(null);
        return CertificatePin.TryParse(config.CertificateThumbprint, out var pin)
            ? new ServerCertificateCheck(pin)
            : throw new ArgumentException($"The certificate thumbprint must be a SHA-256 of 64 hexadecimal digits, not '{config.CertificateThumbprint}'.");
    }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (certificate is null)
        {
            Refusal = "the room server presented no certificate";
            return false;
        }
        var sha256 = certificate.GetCertHash(HashAlgorithmName.SHA256);
        if (_pinnedSha256 is not null && sha256.AsSpan().SequenceEqual(_pinnedSha256))
            return true;
        var presented = CertificatePin.Format(sha256);
        Refusal = _pinnedSha256 is null
            ? $"its certificate is not trusted ({errors}); its SHA-256 is {presented}"
            : $"its certificate is not trusted ({errors}) and its SHA-256 {presented} is not the pinned {CertificatePin.Format(_pinnedSha256)}";
        return false;
    }
}
