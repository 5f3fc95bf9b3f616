using Zeltor.Client;

namespace Zeltor.Tests.Cluster;

public sealed class ClusterConsoleTests
{
    [Fact]
    public async Task One_members_console_lists_kicks_and_bans_across_the_cluster()
    {
        await using var database = ClusterMembershipTests.Database();
        await using var a = await ClusterMembershipTests.StartMember(database);
        await using var b = await ClusterMembershipTests.StartMember(database);
        await ClusterMembershipTests.UntilMembersAsync(2, a, b);
        using var ann = TestClient.In(a, "ann");
        using var bob = TestClient.In(b, "bob");
        using var cid = TestClient.In(b, "cid");

        var users = await a.Host.ExecuteCommandAsync("users");
        Assert.StartsWith("3 user(s)", users, StringComparison.Ordinal);
        Assert.Equal(["ann", "bob", "cid"], users.Split('\n').Skip(1).Select(line => line.Trim().Split(' ')[0]));
        // A room lives on one member, named beside it: the zone's Lobby on the oldest.
        var lobby = Assert.Single((await b.Host.ExecuteCommandAsync("rooms")).Split('\n'), line => line.Contains(" Lobby [", StringComparison.Ordinal));
        Assert.Contains(" on ", lobby, StringComparison.Ordinal);
        Assert.Contains(a.Host.Rooms(), r => r.Name == "Lobby");

        Assert.Equal("Kicked bob.", await a.Host.ExecuteCommandAsync("kick bob"));
        Assert.Equal("kick", (string)bob.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
        Assert.Equal("No user named dan.", await a.Host.ExecuteCommandAsync("kick dan"));

        Assert.StartsWith("Banned cid until", await a.Host.ExecuteCommandAsync("ban cid 5"), StringComparison.Ordinal);
        Assert.Equal("ban", (string)cid.WaitFor(ZeltorEvent.ConnectionLost).Params["reason"]);
        foreach (var member in new[] { a, b })
        {
            using var again = new TestClient();
            again.Connect(member.Port);
            again.Client.Login("cid");
            Assert.Contains("banned until", (string)again.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"], StringComparison.Ordinal);
        }
    }
}
