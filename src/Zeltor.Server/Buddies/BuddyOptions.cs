namespace Zeltor.Server.Buddies;

/// <summary>Limits of the buddy service (configuration section "Buddies").</summary>
public sealed class BuddyOptions
{
    /// <summary>
    /// A PostgreSQL connection string: the buddy store lives in that database (the one a cluster's members share).
    /// Empty: "buddies.db" (SQLite) in the data folder.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Most buddies a user may add to their list.</summary>
    public int MaxBuddies { get; set; } = 100;

    /// <summary>Most temporary buddies (strangers who sent a message) a list holds; the oldest goes first.</summary>
    public int MaxTempBuddies { get; set; } = 20;

    /// <summary>Most buddy variables one user may have.</summary>
    public int MaxVariables { get; set; } = 20;

    /// <summary>Longest buddy name; keep it at least the longest user name a login accepts.</summary>
    public int MaxNameLength { get; set; } = 32;

    public int MaxVariableNameLength { get; set; } = 50;

    /// <summary>Longest text a buddy variable may hold.</summary>
    public int MaxVariableTextLength { get; set; } = 256;

    /// <summary>Longest buddy message text.</summary>
    public int MaxMessageLength { get; set; } = Zeltor.Protocol.ProtocolInfo.DefaultMaxBuddyMessageLength;

    /// <summary>Buddy messages one sender may send a second, with bursts of twice as many, as for the room chat.</summary>
    public double MaxMessagesPerSecond { get; set; } = 3;

    /// <summary>Largest parameter object of a buddy message, in encoded bytes.</summary>
    public int MaxMessageDataBytes { get; set; } = 1024;
}
