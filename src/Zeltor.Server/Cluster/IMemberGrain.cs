namespace Zeltor.Server.Cluster;

/// <summary>
/// One member's room server, as the other members reach it: what an operator's console asks of the whole cluster,
/// and the traffic of rooms whose users sit on other members. Lives on the member it stands for (keyed by its silo
/// address).
/// </summary>
public interface IMemberGrain : IGrainWithStringKey
{
    Task<IReadOnlyList<OperatorUserInfo>> Users();

    Task<IReadOnlyList<OperatorRoomInfo>> Rooms();

    /// <summary>Disconnects that member's user of that name with reason kick; false when it has none.</summary>
    Task<bool> Kick(string name);

    /// <summary>Refuses the name at that member's logins until <paramref name="until"/> and disconnects its user of that name.</summary>
    Task Ban(string name, DateTimeOffset until);

    /// <summary>Sends each frame to its user of that member's zone, in order.</summary>
    Task DeliverFrames(string zone, IReadOnlyList<UserFrame> frames);

    /// <summary>What <paramref name="from"/> sends about the rooms of a zone, in the order it was sent (see <see cref="RoomTraffic"/>).</summary>
    [ResponseTimeout("00:00:05")]
    Task Traffic(string zone, SiloAddress from, IReadOnlyList<RoomTraffic> items);

    /// <summary>Answers while the member is up.</summary>
    [ResponseTimeout("00:00:02")]
    Task<bool> IsUp();

    /// <summary>
    /// The user of <paramref name="oldMember"/>, a member that died, is back on <paramref name="newMember"/>: that member's
    /// rooms that kept the user reach it there now. Answers the ids of those rooms.
    /// </summary>
    [ResponseTimeout("00:00:05")]
    Task<int[]> Adopt(string zone, int userId, SiloAddress oldMember, SiloAddress newMember);

    /// <summary>
    /// A client that cannot reach this member resumes on <paramref name="newMember"/> with the key whose hash is
    /// <paramref name="keyHash"/>: this member gives the seat up to it, the user staying in every room.
    /// </summary>
    [ResponseTimeout("00:00:10")]
    Task<GivenSeat> GiveSeat(string zone, string keyHash, string userName, SiloAddress newMember);

    /// <summary>
    /// Rooms of a zone that <paramref name="from"/>, which is stopping, hands to that member, round and users and all:
    /// they go on there.
    /// </summary>
    [ResponseTimeout("00:00:10")]
    Task TakeRooms(string zone, SiloAddress from, IReadOnlyList<HandedRoom> rooms);

    /// <summary>That member's own rooms of a zone, and the number of the last change of them it sent.</summary>
    [ResponseTimeout("00:00:05")]
    Task<RoomListSnapshot> RoomList(string zone);
}

/// <summary>A member's own rooms, encoded as one room-list change that adds them all, as of its change number <see cref="Sequence"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListSnapshot([property: Id(0)] long Sequence, [property: Id(1)] byte[] Rooms, [property: Id(2)] Dictionary<int, byte[]>? Locks);

/// <summary>A frame for one user of a member: sent only if that user (by id) still has the name.</summary>
[GenerateSerializer, Immutable]
public sealed record UserFrame([property: Id(0)] int UserId, [property: Id(1)] string Name, [property: Id(2)] byte[] Frame);

/// <summary>
/// A seat one member gave up to another, or why not (<see cref="Refusal"/>, with the reason kick or ban when that
/// ended it): the giving member's rooms the user is in, and the chat kept for it while it was away.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record GivenSeat(
    [property: Id(0)] string? Refusal,
    [property: Id(1)] string Reason,
    [property: Id(2)] int[] Rooms,
    [property: Id(3)] byte[][] Kept,
    [property: Id(4)] bool WasAway);
