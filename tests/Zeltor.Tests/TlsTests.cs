/*
 * Starts a server with a freshly made certificate and checks that its raw TCP port and its
 * WebSocket port both carry the protocol over TLS. Each case writes certificate files into its own
 * temporary folder, points the server options at them, then sends the same encoded hello over
 * every connection and expects a welcome wherever TLS was negotiated. The clients accept the
 * server by comparing thumbprints, so the value returned when the files are written ties the two
 * sides together. A last case checks that a certificate path that does not exist makes the start
 * fail.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>A configured certificate puts TLS on both ports; the frames inside are unchanged.</summary>
public sealed class TlsTests : IDisposable
{
    private const string Password = "test-pfx-password";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the PEM and PFX cases never
    /// share this folder, and Dispose removes it with the private keys in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zeltor-tls-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A self-signed certificate for 127.0.0.1 written as a .pfx or as PEM certificate and key files.</summary>
    private (string Certificate, string? Key, string Thumbprint) WriteCertificate(bool asPem)
    {
        // Key stays null for a PFX, which holds certificate and private key in one
        // password-protected file; PEM needs a second file for the key.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts five minutes in the past so the certificate is already valid when the
        // handshake happens. The result carries the private key, which the PFX export below
        // depends on.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        if (!asPem)
        {
            var pfx = Path.Combine(_folder, "server.pfx");
            File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pkcs12, Password));
            return (pfx, null, certificate.Thumbprint);
        }
        var pem = Path.Combine(_folder, "server.pem");
        var keyPem = Path.Combine(_folder, "server.key");
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        File.WriteAllText(keyPem, key.ExportPkcs8PrivateKeyPem());
        return (pem, keyPem, certificate.Thumbprint);
    }

    /// <summary>
    /// Reads one frame from a byte stream: a 4-byte header gives the payload length, then exactly
    /// that many bytes are read and decoded. ReadExactlyAsync is needed because a single read may
    /// return part of a frame; it throws if the stream ends early.
    /// </summary>
    private static async Task<IMessage> ReadFrameAsync(Stream stream)
    {
        var header = new byte[4];
        await stream.ReadExactlyAsync(header, TestContext.Current.CancellationToken);
        var payload = new byte[Frame.ReadLength(header, 1 << 20)];
        await stream.ReadExactlyAsync(payload, TestContext.Current.CancellationToken);
        return MessageCatalog.Default.Decode(payload);
    }

    /// <summary>
    /// Sent unchanged over TLS, in clear and over the WebSocket, so a different outcome can only
    /// come from the transport.
    /// </summary>
    private static readonly byte[] Hello = Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "tls test"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task With_a_certificate_both_ports_speak_tls_and_refuse_clear_text(bool asPem)
    {
        var (certificate, key, thumbprint) = WriteCertificate(asPem);
        // The test's own self-signed certificate is the only one trusted here.
        bool IsOurs(X509Certificate? presented) => presented is not null && presented.GetCertHashString() == thumbprint;
        await using var server = await TestServer.StartAsync(o =>
        {
            o.Tls.CertificatePath = certificate;
            o.Tls.KeyPath = key;
            // The password must be the one used for the export; the PEM key is written
            // unencrypted, so that case passes null.
            o.Tls.CertificatePassword = asPem ? null : Password;
        });
        var token = TestContext.Current.CancellationToken;

        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, server.Port, token);
            // The callback ignores the chain and name errors that a self-signed certificate raises
            // and decides by thumbprint alone.
            await using var tls = new SslStream(tcp.GetStream(), false, (_, presented, _, _) => IsOurs(presented));
            await tls.AuthenticateAsClientAsync("localhost");
            await tls.WriteAsync(Hello, token);
            Assert.IsType<WelcomeMessage>(await ReadFrameAsync(tls));
        }

        using (var clear = new TcpClient())
        {
            await clear.ConnectAsync(IPAddress.Loopback, server.Port, token);
            var stream = clear.GetStream();
            stream.ReadTimeout = 5000;
            await stream.WriteAsync(Hello, token);
            // No frame comes back in clear: whatever the server answers is TLS (an alert) or nothing.
            var first = new byte[6];
            // Stays 0 if the read throws, so a reset connection passes the assertion just as a
            // silent close does.
            var read = 0;
            try
            {
                read = await stream.ReadAtLeastAsync(first, 6, throwOnEndOfStream: false, token);
            }
            catch (IOException)
            {
            }
            // Six bytes cover the 4-byte length and the big-endian message type at offset 4,
            // enough to recognise a welcome frame. A shorter answer cannot be one.
            Assert.False(read == 6 && BinaryPrimitives.ReadUInt16BigEndian(first.AsSpan(4)) == (ushort)MessageType.Welcome);
        }

        using var socket = new ClientWebSocket();
        socket.Options.RemoteCertificateValidationCallback = (_, presented, _, _) => IsOurs(presented);
        await socket.ConnectAsync(new Uri($"wss://127.0.0.1:{server.Host.HttpPort}{ProtocolInfo.WebSocketPath}"), token);
        await socket.SendAsync(Hello, WebSocketMessageType.Binary, true, token);
        var buffer = new byte[4096];
        var received = await socket.ReceiveAsync(buffer, token);
        // The WebSocket message holds the whole frame, length header included, so decoding starts
        // at offset 4 and covers Count - 4 bytes.
        Assert.IsType<WelcomeMessage>(MessageCatalog.Default.Decode(buffer.AsMemory(4, received.Count - 4)));
    }

    [Fact]
    public async Task A_certificate_that_cannot_be_loaded_stops_the_start_with_its_path()
    {
        // The file is never created; its full path must show up in the exception message, so that
        // whoever configures the server can see which setting is wrong.
        var missing = Path.Combine(_folder, "missing.pem");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(o => o.Tls.CertificatePath = missing));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }
}
