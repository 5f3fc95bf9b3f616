namespace Zeltor.Client;

/// <summary>
/// How much this client keeps of what a server sends. A server that sends more is not one the game can trust: the
/// client drops it, and the connection-lost event (reason "unknown") says which limit it broke. The defaults are far
/// above what the room server sends with its own limits.
/// </summary>
public sealed class ClientLimits
{
    /// <summary>The largest frame read, whatever larger maximum the server's welcome announces.</summary>
    public int MaxFrameSize { get; init; } = 1024 * 1024;

    /// <summary>Bytes of frames received and not yet handled by <see cref="ZeltorClient.ProcessEvents"/>.</summary>
    public int MaxPendingBytes { get; init; } = 32 * 1024 * 1024;

    /// <summary>Rooms in the zone's room list.</summary>
    public int MaxRooms { get; init; } = 50_000;

    /// <summary>Rooms joined at once.</summary>
    public int MaxJoinedRooms { get; init; } = 16;

    /// <summary>Users of one joined room.</summary>
    public int MaxRoomUsers { get; init; } = 20_000;

    /// <summary>Users known at once (in joined rooms, or senders of recent events).</summary>
    public int MaxKnownUsers { get; init; } = 100_000;

    /// <summary>Variables of one joined room.</summary>
    public int MaxRoomVariables { get; init; } = 1024;

    /// <summary>Characters of the text values of one joined room's variables, together.</summary>
    public int MaxRoomVariableChars { get; init; } = 1024 * 1024;

    /// <summary>Entries of the buddy list.</summary>
    public int MaxBuddies { get; init; } = 1000;

    /// <summary>Characters of a room, group, user, buddy or variable name.</summary>
    public int MaxNameLength { get; init; } = 256;
}
