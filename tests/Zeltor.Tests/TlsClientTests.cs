using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zeltor.Client;

namespace Zeltor.Tests;

/// <summary>The client's side of TLS, against the real server with a self-signed certificate pinned by its SHA-256.</summary>
public sealed class TlsClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zeltor-tls-client-").FullName;
    private readonly string _certificatePath;
    private readonly string _sha256;

    public TlsClientTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        _certificatePath = Path.Combine(_folder, "server.pem");
        File.WriteAllText(_certificatePath, certificate.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());
        _sha256 = CertificatePin.Format(certificate.GetCertHash(HashAlgorithmName.SHA256));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Task<TestServer> StartTlsServerAsync(string bind = "loopback") =>
        TestServer.StartAsync(o =>
        {
            o.BindAddress = bind;
            o.Tls.CertificatePath = _certificatePath;
        }, new ClearTextTokenTests.EveryNameAnAccount());

    private static string TokenFor(string name) =>
        new Brivolt.SignIn.SignInTokens(System.Text.Encoding.UTF8.GetBytes(TestServer.TestSecret)).Issue(name, TimeSpan.FromMinutes(5));

    private static ZeltorEvent Connect(TestClient client, TestServer server, ConnectionConfig config)
    {
        config.Port = server.Port;
        config.HttpPort = server.Host.HttpPort;
        client.Client.Connect(config);
        return client.WaitFor(ZeltorEvent.Connection);
    }

    [Theory]
    [InlineData(TransportKind.Tcp, false)]
    [InlineData(TransportKind.WebSocket, false)]
    [InlineData(TransportKind.Tcp, true)]
    [InlineData(TransportKind.WebSocket, true)]
    public async Task A_pinned_certificate_carries_an_account_login_end_to_end(TransportKind transport, bool offThisMachine)
    {
        var outside = ClearTextTokenTests.OutsideAddress();
        Assert.SkipWhen(offThisMachine && outside is null, "This machine has no address besides loopback.");
        await using var server = await StartTlsServerAsync(offThisMachine ? "any" : "loopback");
        using var client = new TestClient(transport);

        // Off this machine the default (auto) chooses TLS by itself; on it, TLS has to be asked for.
        var config = offThisMachine
            ? new ConnectionConfig { Host = outside!.ToString(), CertificateThumbprint = _sha256.ToLowerInvariant() }
            : new ConnectionConfig { Host = "127.0.0.1", Tls = TlsMode.On, CertificateThumbprint = _sha256 };
        var connected = Connect(client, server, config);

        Assert.True(connected.Params["success"], "connection failed: " + connected.Params["errorMessage"]);
        Assert.True(client.Client.IsEncrypted);
        client.Client.Login("ann", TokenFor("ann"));
        client.Until(() => client.Client.MySelf is not null || client.Last(ZeltorEvent.LoginError) is not null, "the login");
        Assert.Equal("ann", client.Client.MySelf?.Name);
        client.Client.SendPublicMessage("over tls", client.JoinByName("Lobby"));
        client.Until(() => client.Of(ZeltorEvent.PublicMessage).Any(), "the own message back");
    }

    [Theory]
    [InlineData(TransportKind.Tcp, "0000000000000000000000000000000000000000000000000000000000000000", "is not the pinned")]
    [InlineData(TransportKind.WebSocket, "0000000000000000000000000000000000000000000000000000000000000000", "is not the pinned")]
    [InlineData(TransportKind.Tcp, null, "is not trusted")]
    [InlineData(TransportKind.WebSocket, null, "is not trusted")]
    public async Task A_certificate_that_is_neither_pinned_nor_trusted_is_a_connection_error_that_says_so(TransportKind transport, string? pin, string expected)
    {
        await using var server = await StartTlsServerAsync();
        using var client = new TestClient(transport);

        var refused = Connect(client, server, new ConnectionConfig { Host = "127.0.0.1", Tls = TlsMode.On, CertificateThumbprint = pin });

        Assert.False(refused.Params["success"]);
        string message = refused.Params["errorMessage"];
        Assert.Contains("The TLS connection to 127.0.0.1 failed", message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        // The certificate's own SHA-256 is named, so that an operator can pin the right one.
        Assert.Contains(_sha256, message, StringComparison.Ordinal);
        Assert.Empty(server.Host.Users());
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    public async Task With_tls_on_a_server_that_speaks_none_is_refused_clearly(TransportKind transport)
    {
        await using var server = await TestServer.StartAsync();
        using var client = new TestClient(transport);

        var refused = Connect(client, server, new ConnectionConfig { Host = "127.0.0.1", Tls = TlsMode.On, CertificateThumbprint = _sha256 });

        Assert.False(refused.Params["success"]);
        Assert.StartsWith("The TLS connection to 127.0.0.1 failed", (string)refused.Params["errorMessage"], StringComparison.Ordinal);
        Assert.False(client.Client.IsConnected);
    }

    [Theory]
    [InlineData(TransportKind.Tcp)]
    [InlineData(TransportKind.WebSocket)]
    public void A_port_nobody_listens_on_is_not_blamed_on_tls(TransportKind transport)
    {
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var client = new TestClient(transport);

        client.Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port, HttpPort = port, Tls = TlsMode.On });
        var refused = client.WaitFor(ZeltorEvent.Connection);

        Assert.False(refused.Params["success"]);
        Assert.DoesNotContain("TLS", (string)refused.Params["errorMessage"], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_listener_that_never_answers_the_handshake_fails_within_the_connect_timeout()
    {
        using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepting = silent.AcceptTcpClientAsync(TestContext.Current.CancellationToken);
        using var client = new TestClient();

        client.Client.Connect(new ConnectionConfig
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)silent.LocalEndpoint).Port, Tls = TlsMode.On, ConnectTimeout = TimeSpan.FromMilliseconds(300),
        });
        var refused = client.WaitFor(ZeltorEvent.Connection);

        Assert.False(refused.Params["success"]);
        Assert.Equal("The TLS connection to 127.0.0.1 failed: the room server did not finish the handshake within 0.3 s; it may not speak TLS.", (string)refused.Params["errorMessage"]);
        (await accepting).Dispose();
    }

    [Fact]
    public async Task On_this_machine_the_default_stays_in_clear_and_a_token_still_goes_through()
    {
        await using var server = await TestServer.StartAsync(accounts: new ClearTextTokenTests.EveryNameAnAccount());
        using var client = new TestClient();

        Assert.Equal("ann", client.Login(server.Port, "ann", TokenFor("ann")));
        Assert.False(client.Client.IsEncrypted);
    }

    [Fact]
    public async Task A_pin_that_is_not_a_sha256_is_a_connection_error_naming_it()
    {
        await using var server = await StartTlsServerAsync();
        using var client = new TestClient();

        var refused = Connect(client, server, new ConnectionConfig { Host = "127.0.0.1", Tls = TlsMode.On, CertificateThumbprint = "AB:CD" });

        Assert.False(refused.Params["success"]);
        Assert.Contains("'AB:CD'", (string)refused.Params["errorMessage"], StringComparison.Ordinal);
    }
}
