namespace Zeltor.Protocol;

/// <summary>Constants both ends agree on before the first frame.</summary>
public static class ProtocolInfo
{
    /// <summary>The protocol version this build speaks; the handshake refuses any other.</summary>
    public const ushort Version = 1;

    /// <summary>"ZLTR" as a big-endian number: the first field of the client's hello.</summary>
    public const uint Magic = 0x5A4C5452;

    public const int DefaultTcpPort = 9933;
    public const int DefaultHttpPort = 8443;
    public const string DefaultZone = "Brivolt Beta 1";

    /// <summary>The path of the WebSocket endpoint on the HTTP port.</summary>
    public const string WebSocketPath = "/zeltor";

    /// <summary>Length prefix (4 bytes, big-endian) plus message type (2 bytes, big-endian).</summary>
    public const int HeaderSize = 6;

    /// <summary>Largest payload (type and body) a frame may carry unless configured otherwise.</summary>
    public const int DefaultMaxFrameSize = 64 * 1024;

    /// <summary>How often the client sends a keep-alive unless the server says otherwise.</summary>
    public const int DefaultKeepAliveMilliseconds = 2000;

    /// <summary>The longest public message (UTF-16 code units) a room takes unless configured otherwise.</summary>
    public const int DefaultMaxPublicMessageLength = 500;

    /// <summary>Silence of this many keep-alive intervals means the link is dead.</summary>
    public const int DeadLinkIntervals = 3;
}
