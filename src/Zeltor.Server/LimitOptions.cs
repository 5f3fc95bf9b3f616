namespace Zeltor.Server;

/// <summary>Limits that protect the server from one client and from too many.</summary>
public sealed class LimitOptions
{
    public int MaxConnections { get; set; } = 20000;

    public int MaxFrameSize { get; set; } = Zeltor.Protocol.ProtocolInfo.DefaultMaxFrameSize;

    /// <summary>Connections one address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>
    /// Seats one address may keep for dropped links at once (they are not connections, so the cap above does not
    /// see them); past it a dropped link's seat goes at once.
    /// </summary>
    public int MaxKeptSeatsPerAddress { get; set; } = 8;

    /// <summary>Refused logins after which a connection is closed.</summary>
    public int MaxFailedLogins { get; set; } = 5;

    public int MaxRequestsPerSecond { get; set; } = 200;

    public int KeepAliveMilliseconds { get; set; } = Zeltor.Protocol.ProtocolInfo.DefaultKeepAliveMilliseconds;

    /// <summary>No request other than keep-alive for this long disconnects with reason idle.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>A connection must say hello and log in within this time.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public int MinNameLength { get; set; } = 1;

    public int MaxNameLength { get; set; } = Zeltor.Protocol.ProtocolInfo.DefaultMaxNameLength;

    public int MaxRoomNameLength { get; set; } = 64;

    public int MaxRooms { get; set; } = 20000;

    /// <summary>Rooms one user may have created and still open at a time.</summary>
    public int MaxRoomsPerUser { get; set; } = 5;

    /// <summary>Room creations one user may make in a minute (all at once, then evenly).</summary>
    public int RoomCreationsPerMinute { get; set; } = 10;

    public int MaxRoomUsers { get; set; } = 10000;

    public int MaxVariableNameLength { get; set; } = 64;

    public int MaxVariableTextLength { get; set; } = 2000;

    public int MaxVariablesPerRoom { get; set; } = 256;

    /// <summary>Encoded bytes of all of a room's variables together; at most half of <see cref="MaxFrameSize"/> is used.</summary>
    public int MaxRoomVariableBytes { get; set; } = 32 * 1024;

    public int MaxPublicMessageLength { get; set; } = Zeltor.Protocol.ProtocolInfo.DefaultMaxPublicMessageLength;

    public double MaxPublicMessagesPerSecond { get; set; } = 3;

    /// <summary>Window over which changes of the zone's room list are coalesced before they go to every user.</summary>
    public TimeSpan RoomListWindow { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Room-list frames a second that a zone's users get between them: in a zone so big that the window above would
    /// pass this, the window grows (20,000 users: one second). Each frame is a send, and at a send per user per
    /// window a busy lobby would otherwise cost more than all the games together.
    /// </summary>
    public int RoomListFramesPerSecond { get; set; } = 20_000;

    /// <summary>Bytes that may wait for a slow client before it is dropped.</summary>
    public int MaxOutboundBytes { get; set; } = 4 * 1024 * 1024;
}
