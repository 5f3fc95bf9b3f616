namespace Zeltor.Server;

/// <summary>
/// TLS on the TCP port and the WebSocket port (configuration section "Tls"). With no certificate both
/// speak in clear, as on a machine of one's own; a server others reach should have one, since the
/// sign-in token travels as the login's password.
/// </summary>
public sealed class TlsOptions
{
    /// <summary>The certificate: a PEM file (with <see cref="KeyPath"/>) or a PKCS #12 file (.pfx, .p12). Empty: no TLS.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>The PEM file of the private key, for a PEM certificate.</summary>
    public string? KeyPath { get; set; }

    /// <summary>The password of a PKCS #12 file, if it has one; best given through the environment.</summary>
    public string? CertificatePassword { get; set; }

    public bool IsEnabled => !string.IsNullOrWhiteSpace(CertificatePath);
}
