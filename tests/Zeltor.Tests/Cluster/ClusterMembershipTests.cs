using Zeltor.Server;

using Brivolt.TestSupport;

namespace Zeltor.Tests.Cluster;

public sealed class ClusterMembershipTests
{
    /// <summary>How long members may take to learn from each other, on their own real clocks, that one came or went.</summary>
    internal static readonly TimeSpan Settling = TimeSpan.FromSeconds(45);

    [Fact]
    public async Task Servers_on_one_database_make_their_tables_once_form_one_cluster_and_see_a_member_leave()
    {
        await using var database = ClusterMembershipTests.Database();
        // Started together on an empty schema: one makes the tables, the other waits for them.
        var started = await Task.WhenAll(StartMember(database), StartMember(database));
        await using var a = started[0];
        await using var b = started[1];

        await UntilMembersAsync(2, a, b);
        await using var c = await StartMember(database);
        Assert.Equal(3, await c.Host.ClusterMembersAsync());

        await b.DisposeAsync();
        await UntilMembersAsync(2, a);
    }

    [Fact]
    public async Task Without_a_cluster_each_server_is_a_cluster_of_one()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        Assert.Equal(1, await a.Host.ClusterMembersAsync());
        Assert.Equal(1, await b.Host.ClusterMembersAsync());
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_stops_the_start_with_a_clear_error()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(o =>
            o.Cluster.ConnectionString = "Host=127.0.0.1;Port=1;Username=nobody;Password=none;Timeout=2"));
        Assert.StartsWith("The cluster's database cannot be used:", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Waits until each of <paramref name="servers"/> sees <paramref name="count"/> members up.</summary>
    internal static Task UntilMembersAsync(int count, params TestServer[] servers) =>
        Wait.UntilAsync(async () =>
        {
            foreach (var server in servers)
            {
                if (await server.Host.ClusterMembersAsync() != count)
                    return false;
            }
            return true;
        }, $"{count} members", timeout: Settling, cancel: TestContext.Current.CancellationToken);

    internal static PostgresSchema Database()
    {
        var database = PostgresSchema.Create();
        if (database is null)
            Assert.Skip(PostgresSchema.Missing);
        return database;
    }

    // fakeClock: the member's rounds and room-list window move only when the test advances its clock.
    internal static Task<TestServer> StartMember(PostgresSchema database, Action<ZeltorServerOptions>? configure = null, bool fakeClock = false)
    {
        void Configure(ZeltorServerOptions o)
        {
            o.Cluster.ConnectionString = database.ConnectionString;
            o.Cluster.SiloPort = 0;
            o.Cluster.Id = "test";
            configure?.Invoke(o);
        }
        return fakeClock ? TestServer.StartOnFakeClockAsync(Configure) : TestServer.StartAsync(Configure);
    }
}
