using Zeltor.Server.Rooms;

namespace Zeltor.Tests.Rooms;

public sealed class RoomLockTests
{
    private static readonly RoomLock.Maker Cluster = new("one secret for every member"u8.ToArray());

    [Fact]
    public void A_lock_opens_for_its_password_only_and_another_member_of_the_cluster_reads_it_from_its_verifier()
    {
        var roomLock = Cluster.Lock("only friends ✓")!;
        var elsewhere = new RoomLock.Maker("one secret for every member"u8.ToArray()).FromVerifier(roomLock.Verifier)!;
        foreach (var candidate in new[] { roomLock, elsewhere })
        {
            Assert.True(candidate.Opens("only friends ✓"));
            Assert.All(["", "only friends", "Only friends ✓", "only friends ✓ "], wrong => Assert.False(candidate.Opens(wrong)));
        }
        // Salted: the same password locks differently each time.
        Assert.NotEqual(roomLock.Verifier, Cluster.Lock("only friends ✓")!.Verifier);
        // Another cluster's secret, no password, or a damaged verifier: no lock that opens.
        Assert.False(new RoomLock.Maker("another secret"u8.ToArray()).FromVerifier(roomLock.Verifier)!.Opens("only friends ✓"));
        Assert.Null(Cluster.Lock(""));
        Assert.Null(Cluster.Lock(null));
        Assert.Null(Cluster.FromVerifier(null));
        Assert.Null(Cluster.FromVerifier(roomLock.Verifier[..^1]));
    }
}
