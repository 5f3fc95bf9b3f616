using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Server.Buddies;
using Zeltor.Protocol;
using Zeltor.Tests.Buddies;

namespace Zeltor.Tests.Cluster;

public sealed class ClusterBuddyTests
{
    [Fact]
    public async Task Buddies_on_different_members_see_each_others_presence_and_variables_and_exchange_messages()
    {
        await using var database = ClusterMembershipTests.Database();
        await using var a = await ClusterMembershipTests.StartMember(database);
        await using var b = await ClusterMembershipTests.StartMember(database);
        await ClusterMembershipTests.UntilMembersAsync(2, a, b);
        using var ann = Join(a, "ann");
        using var bob = Join(b, "bob");

        ann.Buddies.AddBuddy("bob");
        var added = ann.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
        Assert.True(added.IsOnline);
        bob.Buddies.SetBuddyVariables([new("mood", "sunny")]);
        bob.WaitFor(BuddyEvent.BuddyVariablesUpdate);
        ann.WaitFor(BuddyEvent.BuddyVariablesUpdate);
        Assert.Equal("sunny", added.GetVariable("mood")!.GetStringValue());

        ann.Buddies.SendBuddyMessage("hi bob", added, new ZObject());
        Assert.True(ann.WaitFor(BuddyEvent.BuddyMessage).Params["isItMe"]);
        Assert.Equal(("ann", true), (bob.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!.Name, true));
        Assert.Equal("hi bob", (string)bob.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);

        bob.Client.Disconnect();
        ann.Until(() => !added.IsOnline, "bob offline once his session on the other member ends");
        using var bobAgain = Join(b, "bob");
        ann.Until(() => added.IsOnline, "bob online again");
    }

    [Fact]
    public async Task A_player_whose_seat_moves_to_another_member_stays_online_for_her_buddies_and_hears_them_there()
    {
        await using var database = ClusterMembershipTests.Database();
        await using var a = await ClusterMembershipTests.StartMember(database);
        await using var b = await ClusterMembershipTests.StartMember(database);
        await ClusterMembershipTests.UntilMembersAsync(2, a, b);
        await using var proxy = new FaultProxy(a.Port);
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{proxy.Port},127.0.0.1:{b.Port}", "addresses", out var addresses, out _));
        using var ann = new BuddyClient(c => (c.Addresses, c.Random) = (addresses, new FirstPick()));
        ann.Login(proxy.Port, "ann");
        ann.Buddies.InitBuddyList();
        ann.WaitFor(BuddyEvent.BuddyListInit);
        using var bob = Join(b, "bob");
        bob.Buddies.AddBuddy("ann");
        var buddy = bob.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
        Assert.True(buddy.IsOnline);

        // Her link to her member breaks while it is up: her seat goes to the other member, and her buddies with it.
        proxy.Down();
        ann.WaitFor(ZeltorEvent.ConnectionResumed, timeoutMs: 30_000);
        ann.WaitFor(BuddyEvent.BuddyListInit);
        bob.Buddies.SendBuddyMessage("still there?", buddy, new ZObject());
        bob.WaitFor(BuddyEvent.BuddyMessage);
        Assert.Equal("still there?", (string)ann.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);
        // Bob heard his own message after anything the move made him hear: he never saw her offline, nor back.
        Assert.Empty(bob.Of(BuddyEvent.BuddyOnlineStateUpdate));
        Assert.True(buddy.IsOnline);
    }

    [Fact]
    public async Task When_the_member_holding_the_zones_buddy_grain_stops_the_others_users_keep_their_buddies()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = new[]
        {
            await ClusterMembershipTests.StartMember(database), await ClusterMembershipTests.StartMember(database),
            await ClusterMembershipTests.StartMember(database),
        };
        try
        {
            await ClusterMembershipTests.UntilMembersAsync(3, members[0]);
            var users = members.Select((m, i) => Join(m, $"user{i}")).ToList();
            var grain = members[0].Host.Grains.GetGrain<IBuddyZoneGrain>(ProtocolInfo.DefaultZone);
            var holder = await members[0].Host.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grain, TestContext.Current.CancellationToken);
            var leaving = Array.FindIndex(members, m => m.Host.Member.Equals(holder));
            Assert.True(leaving >= 0, $"the zone's buddy grain lives on {holder}");
            var (watcher, staying) = (users[(leaving + 1) % 3], users[(leaving + 2) % 3]);
            var (watcherName, stayingName) = ($"user{(leaving + 1) % 3}", $"user{(leaving + 2) % 3}");
            watcher.Buddies.AddBuddy($"user{leaving}");
            var left = watcher.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!;
            Assert.True(left.IsOnline);

            await members[leaving].DisposeAsync();
            watcher.Until(() => watcher.Buddies.GetBuddyByName($"user{leaving}")?.IsOnline != true, "the user of the member that stopped no longer online");
            // The grain comes back on a survivor, empty: the survivors' users are taken in again (hearing their lists, a
            // guest's empty, anew) by their members, or at their next request, whichever comes first.
            watcher.Buddies.AddBuddy(stayingName);
            watcher.Until(() => watcher.Buddies.GetBuddyByName(stayingName)?.IsOnline == true, "the other survivor's user known again");
            watcher.Buddies.SendBuddyMessage("still here?", watcher.Buddies.GetBuddyByName(stayingName)!, new ZObject());
            Assert.Equal(watcherName, staying.WaitFor(BuddyEvent.BuddyAdd).Params["buddy"].AsBuddy()!.Name);
            Assert.Equal("still here?", (string)staying.WaitFor(BuddyEvent.BuddyMessage).Params["message"]);
            foreach (var user in users)
                user.Dispose();
        }
        finally
        {
            foreach (var member in members)
                await member.DisposeAsync();
        }
    }

    private static BuddyClient Join(TestServer server, string name)
    {
        var client = new BuddyClient();
        client.Login(server.Port, name);
        client.Buddies.InitBuddyList();
        client.WaitFor(BuddyEvent.BuddyListInit);
        return client;
    }
}
