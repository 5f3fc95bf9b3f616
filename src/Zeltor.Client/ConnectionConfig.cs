using Zeltor.Protocol;

namespace Zeltor.Client;

/// <summary>Where and how to connect.</summary>
public sealed class ConnectionConfig
{
    /// <summary>Host name or address of the room server.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>TCP port (default 9933).</summary>
    public int Port { get; set; } = ProtocolInfo.DefaultTcpPort;

    /// <summary>HTTP port of the WebSocket endpoint (default 8443).</summary>
    public int HttpPort { get; set; } = ProtocolInfo.DefaultHttpPort;

    /// <summary>
    /// The room server's addresses when it has several (the members of a cluster), each with the port of the
    /// client's transport; when set it wins over <see cref="Host"/> and the port. Null: the one address of those.
    /// </summary>
    public ServerAddresses? Addresses { get; set; }

    /// <summary>Picks the address of <see cref="Addresses"/> a connection starts at: the shared generator, or a test's own.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Zone that <see cref="ZeltorClient.Login"/> enters unless it names another.</summary>
    public string Zone { get; set; } = ProtocolInfo.DefaultZone;

    /// <summary>Writes the client's own debug lines to <see cref="ZeltorClient.Log"/>.</summary>
    public bool Debug { get; set; }

    /// <summary>Whether the link is encrypted: by default TLS towards a room server off this machine.</summary>
    public TlsMode Tls { get; set; } = TlsMode.Auto;

    /// <summary>
    /// The SHA-256 of a server certificate to trust besides those the system's store vouches for (a test or
    /// self-signed certificate); null: only the system's store. See <see cref="CertificatePin.TryParse"/>.
    /// </summary>
    public string? CertificateThumbprint { get; set; }

    /// <summary>How long a connection attempt (the TLS handshake included) may take before the connection event reports failure.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How much the client keeps of what the server sends; a server over them is dropped.</summary>
    public ClientLimits Limits { get; set; } = new();

    /// <summary>
    /// How long the client tries to get back into its seat after the link dropped (never longer than the server
    /// keeps the seat); zero reports the loss at once.
    /// </summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The clock of the connect timeout, the keep-alives and the dead-link check, the reconnect window and its pauses,
    /// and the goodbye's waits: the system's, or a test's fake one.
    /// </summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>The addresses to use: <see cref="Addresses"/>, else the one of <see cref="Host"/> and the transport's port.</summary>
    internal ServerAddresses AddressesFor(TransportKind transport) =>
        Addresses ?? ServerAddresses.One(Host, transport == TransportKind.Tcp ? Port : HttpPort);

    /// <summary>A copy of this config that connects to <paramref name="address"/> over <paramref name="transport"/>.</summary>
    internal ConnectionConfig At(ServerAddress address, TransportKind transport)
    {
        var copy = (ConnectionConfig)MemberwiseClone();
        copy.Host = address.Host;
        if (transport == TransportKind.Tcp)
            copy.Port = address.Port;
        else
            copy.HttpPort = address.Port;
        return copy;
    }
}
