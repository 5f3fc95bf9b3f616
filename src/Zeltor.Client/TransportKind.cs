namespace Zeltor.Client;

/// <summary>How the client reaches the server.</summary>
public enum TransportKind
{
    /// <summary>The binary protocol over TCP (the default, on the TCP port).</summary>
    Tcp,

    /// <summary>The same frames over a WebSocket on the HTTP port.</summary>
    WebSocket,

    /// <summary>A WebSocket over TLS (wss) on the HTTP port.</summary>
    SecureWebSocket,
}
