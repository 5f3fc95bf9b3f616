using Zeltor.Server.Cluster;

namespace Zeltor.Tests.Cluster;

public sealed class ClusterIdsTests
{
    [Fact]
    public async Task Members_taking_ids_from_one_database_never_hand_out_the_same_one_across_their_blocks()
    {
        await using var database = ClusterMembershipTests.Database();
        // The members' start makes the sequence.
        await using (await ClusterMembershipTests.StartMember(database))
        {
        }
        var cancel = TestContext.Current.CancellationToken;
        var members = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ClusterIds.FromDatabaseAsync(database.ConnectionString, cancel)));
        // More than one block each, so the refill is taken too.
        var ids = members.SelectMany(m => Enumerable.Range(0, ClusterIds.BlockSize + 10).Select(_ => m.Next())).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.True(ids.Min() >= ClusterIds.BlockSize, "an id among those of the permanent rooms");
    }
}
