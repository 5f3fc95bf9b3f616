using Orleans.Concurrency;
namespace Zeltor.Server.Buddies;

/// <summary>
/// A user of the buddy service: which member's session, under which name, and whether that member saw them join
/// (a grain that does not know such a user lost them with a member that left, and takes them in again).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record BuddyCaller(
    [property: Id(0)] SiloAddress Member,
    [property: Id(1)] int UserId,
    [property: Id(2)] string Name,
    [property: Id(3)] bool IsAccount,
    [property: Id(4)] bool HasJoined)
{
    public bool IsSameSession(BuddyCaller other) => other.UserId == UserId && other.Member.Equals(Member);
}

/// <summary>
/// The buddy service of one zone (keyed by its name) for the whole cluster: lists, presence, buddy variables and
/// buddy messages of every member's users, so buddies see each other whichever member each one reached. A call
/// gets no answer after 4 s when the grain was on a member that has just died: the player should not wait for
/// the cluster to notice.
/// </summary>
public interface IBuddyZoneGrain : IGrainWithStringKey
{
    /// <summary>Joins the caller and sends their list; a newer session of the name takes the older one's place.</summary>
    [ResponseTimeout("00:00:04")]
    Task Init(BuddyCaller caller);

    /// <summary>Applies one buddy request, a frame as its client sent it.</summary>
    [ResponseTimeout("00:00:04")]
    Task Request(BuddyCaller caller, Immutable<byte[]> frame);

    /// <summary>The caller's session ended: who saw them online sees them offline. A newer session's place stays.</summary>
    [ResponseTimeout("00:00:04")]
    Task Leave(BuddyCaller caller);

    /// <summary>
    /// The caller's seat moved, with its session, to <paramref name="member"/>: its buddies keep seeing it online, and
    /// what is for it goes there from now on. Nothing changes when its place is another session's by now.
    /// </summary>
    [ResponseTimeout("00:00:04")]
    Task Move(BuddyCaller caller, SiloAddress member);

    /// <summary>
    /// Those members have left the cluster: their users leave as if their sessions had ended, and the
    /// <paramref name="stillHere"/> users of the member asking, who had joined, join again unless known (and get
    /// their list anew): a grain that lived on a member that left comes back empty.
    /// </summary>
    [ResponseTimeout("00:00:04")]
    Task MembersGone(IReadOnlyList<SiloAddress> members, IReadOnlyList<BuddyCaller> stillHere);
}
