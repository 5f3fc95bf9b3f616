using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zeltor.Server.Transport;

/// <summary>Loads the configured TLS certificate once at start; a file that cannot be used stops the start with its reason.</summary>
internal static class ServerCertificate
{
    public static X509Certificate2 Load(TlsOptions tls)
    {
        var path = tls.CertificatePath!;
        try
        {
            var extension = Path.GetExtension(path).ToUpperInvariant();
            var certificate = extension is ".PFX" or ".P12"
                ? X509CertificateLoader.LoadPkcs12FromFile(path, tls.CertificatePassword)
                : X509Certificate2.CreateFromPemFile(path, string.IsNullOrWhiteSpace(tls.KeyPath) ? null : tls.KeyPath);
            if (!certificate.HasPrivateKey)
                throw new InvalidOperationException($"The TLS certificate '{path}' has no private key; set Zeltor:Tls:KeyPath.");
            return certificate;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException($"The TLS certificate '{path}' could not be loaded: {e.Message}", e);
        }
    }
}
