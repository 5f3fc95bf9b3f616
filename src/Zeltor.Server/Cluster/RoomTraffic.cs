namespace Zeltor.Server.Cluster;

/// <summary>What one member tells another about a zone's rooms; one ordered stream per pair of members.</summary>
[GenerateSerializer]
public enum RoomTrafficKind : byte
{
    /// <summary>To a room's member: a request of a user of the sender, as the client sent it.</summary>
    Request,

    /// <summary>To a room's member: the sender's user left the zone.</summary>
    Gone,

    /// <summary>To a room's member: the user's link dropped (<see cref="RoomTraffic.Flag"/>) and its seat is kept, or it is back.</summary>
    Away,

    /// <summary>To a room's member: the user resumed; its rooms send it their state anew (<see cref="RoomTraffic.Flag"/>: it was away).</summary>
    Resumed,

    /// <summary>To a user's member: frames for its users, nothing between them.</summary>
    Frames,

    /// <summary>To a user's member: its user is now in the sender's room <see cref="RoomTraffic.RoomId"/> (<see cref="RoomTraffic.Flag"/>: as a spectator).</summary>
    Entered,

    /// <summary>To a user's member: its user left the sender's room <see cref="RoomTraffic.RoomId"/>.</summary>
    Left,

    /// <summary>To every member: the sender's room-list change number <see cref="RoomTraffic.Sequence"/>.</summary>
    Rooms,
}

/// <summary>One item of room traffic; which fields mean something depends on its <see cref="Kind"/>.</summary>
[GenerateSerializer]
public sealed class RoomTraffic
{
    [Id(0)]
    public RoomTrafficKind Kind { get; init; }

    [Id(1)]
    public int UserId { get; init; }

    /// <summary>Frames: the other users that get the same frames, so a room's message crosses once per member.</summary>
    [Id(2)]
    public List<int>? MoreUsers { get; set; }

    /// <summary>Frames: the frames; Request: the request's frame; Rooms: the room-list change's frame.</summary>
    [Id(3)]
    public byte[][]? Frames { get; init; }

    [Id(4)]
    public int RoomId { get; init; }

    /// <summary>Away, Resumed, Entered: as described there; Request: a join the sender vouches for (see <see cref="ClusterRooms"/>).</summary>
    [Id(5)]
    public bool Flag { get; init; }

    /// <summary>Request: who asks, as the room shows it.</summary>
    [Id(6)]
    public string? Name { get; init; }

    [Id(7)]
    public bool IsGuest { get; init; }

    [Id(8)]
    public bool IsAccount { get; init; }

    [Id(9)]
    public long Sequence { get; init; }

    /// <summary>Rooms: the verifiers of the locks of the password rooms added, by room id.</summary>
    [Id(10)]
    public Dictionary<int, byte[]>? Locks { get; init; }
}
