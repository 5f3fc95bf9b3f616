using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The deployment settings the scenes are built with. The defaults are the loopback addresses of the servers that
/// the client embeds when nothing answers there.
/// </summary>
public sealed record GameSettings
{
    public const string DefaultWebServiceUrl = "http://127.0.0.1:5080";
    public const string DefaultRoomServerHost = "127.0.0.1";
    public const int DefaultRoomServerPort = 9933;
    public const string DefaultZone = "Brivolt Beta 1";

    /// <summary>Base URL of the web service; every web path is appended to it.</summary>
    public string WebServiceUrl { get; init; } = DefaultWebServiceUrl;

    /// <summary>Host name of the room server.</summary>
    public string RoomServerHost { get; init; } = DefaultRoomServerHost;

    /// <summary>TCP port of the room server.</summary>
    public int RoomServerPort { get; init; } = DefaultRoomServerPort;

    /// <summary>
    /// The room server's members when it is a cluster (host and TCP port of each); when set it wins over
    /// <see cref="RoomServerHost"/> and <see cref="RoomServerPort"/>. Null: the one address of those.
    /// </summary>
    public ServerAddresses? RoomServerAddresses { get; init; }

    /// <summary>Whether the link to the room server is TLS; auto: TLS unless the room server is on this machine.</summary>
    public TlsMode RoomServerTls { get; init; } = TlsMode.Auto;

    /// <summary>SHA-256 of a room-server certificate trusted besides the system's store (a self-signed one); empty: none.</summary>
    public string RoomServerCertificateThumbprint { get; init; } = "";

    /// <summary>The zone the login enters.</summary>
    public string Zone { get; init; } = DefaultZone;

    /// <summary>Turns on the room-server client's own debug logging.</summary>
    public bool Debug { get; init; }

    /// <summary>Invite link of the players' chat server.</summary>
    public string ChatInviteUrl { get; init; } = "https://brivolt.example/chat";

    /// <summary>The game's website.</summary>
    public string WebsiteUrl { get; init; } = "https://brivolt.example";

    /// <summary>Where the rendered music tracks are kept (the program puts them in the user's data folder); empty: no music.</summary>
    public string MusicFolder { get; init; } = "";

    /// <summary>The web service base URL without a trailing slash.</summary>
    public string WebServiceBase => WebServiceUrl.TrimEnd('/');
}
