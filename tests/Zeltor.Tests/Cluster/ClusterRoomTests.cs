using Brivolt.TestSupport;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests.Cluster;

/// <summary>One zone's rooms across the members of a cluster: listed on every member, lived in by users of any.</summary>
public sealed class ClusterRoomTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(20);

    [Fact]
    public async Task A_game_on_one_member_is_listed_joined_chatted_in_and_played_by_users_of_the_others()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 3);
        await using var home = members[0];
        await using var second = members[1];
        await using var third = members[2];
        using var ann = Login(home, "ann");
        using var bob = Login(second, "bob");
        using var cid = Login(third, "cid");

        ann.Client.CreateRoom(new RoomSettings("ann's game") { GroupId = "games", IsGame = true, MaxUsers = 5, MaxSpectators = 5 });
        var id = ((Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!).Id;
        // Both see ann alone in it before either joins: once bob is in, cid's list may first show it with two.
        foreach (var (client, server) in new[] { (bob, second), (cid, third) })
            Listed(client, server, home, id, users: 1);
        foreach (var client in new[] { bob, cid })
        {
            client.Client.JoinRoom(id);
            var joined = (Room)client.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
            Assert.Contains("ann", joined.UserList.Select(u => u.Name));
        }
        ann.Until(() => ann.Client.LastJoinedRoom!.UserList.Count == 3, "bob and cid in ann's room");
        Assert.Equal(3, ann.Client.LastJoinedRoom!.UserList.Select(u => u.Id).Distinct().Count());
        Listed(ann, home, home, id, users: 3);
        Listed(cid, third, home, id, users: 3);

        bob.Client.SendPublicMessage("hello from the second member");
        foreach (var client in new[] { ann, cid })
            Assert.Equal("hello from the second member", (string)client.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);

        // The round's clock runs on the room's member; the others' users see it and play in it.
        RunClockTo(home, cid, 85);
        bob.Client.SetRoomVariables([new("V1Owner", "bob"), new("Variable1", "Bring Rain In March")]);
        cid.Until(() => cid.Client.LastJoinedRoom!.GetVariable("Variable1")?.GetStringValue() == "Bring Rain In March", "bob's answer");
        cid.Client.SetRoomVariables([new("V1Owner", "cid")]);
        Assert.Equal("Slot 1 already belongs to bob.", (string)cid.WaitFor(ZeltorEvent.RequestError).Params["errorMessage"]);
        RunClockTo(home, cid, 20);
        cid.Client.SetRoomVariables([new("Voted_cid", "Variable1") { IsPersistent = true }]);
        cid.Client.SetRoomVariables([new("PNTZ_bob", 1)]);
        foreach (var client in new[] { ann, bob, cid })
            client.Until(() => client.Client.LastJoinedRoom!.GetVariable("PNTZ_bob")?.GetIntValue() == 1, "bob's point");
        RunClockTo(home, cid, 0);
        bob.Client.SendExtensionRequest("GetClockTime");
        cid.Until(() => cid.Client.LastJoinedRoom!.GetVariable("HighScore")?.GetStringValue() == "1 (bob)", "the best score of the round");

        // Leaving, and leaving the zone altogether, count on every member.
        bob.Client.LeaveRoom();
        ann.Until(() => ann.Client.LastJoinedRoom!.UserList.Count == 2, "bob gone from the room");
        cid.Client.Disconnect();
        ann.Until(() => ann.Client.LastJoinedRoom!.UserList.Count == 1, "cid gone with his connection");
        Listed(bob, second, home, id, users: 1);
        Assert.Empty(ann.Of(ZeltorEvent.RequestError));
        Assert.Empty(bob.Of(ZeltorEvent.RequestError));
    }

    [Fact]
    public async Task Two_members_never_both_make_a_room_of_one_name_even_before_either_lists_the_others()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 2);
        await using var first = members[0];
        await using var second = members[1];
        using var ann = Login(first, "ann");
        using var bob = Login(second, "bob");

        // Bob's member has not heard of ann's table (the room lists' windows have not passed): the cluster's claim refuses his.
        ann.Client.CreateRoom(new RoomSettings("Night Table") { MaxUsers = 4 });
        var table = ((Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!).Id;
        bob.Client.CreateRoom(new RoomSettings("NIGHT TABLE") { MaxUsers = 4 });
        Assert.Equal("A room named 'NIGHT TABLE' already exists.", (string)bob.WaitFor(ZeltorEvent.RoomCreationError).Params["errorMessage"]);
        Assert.DoesNotContain(second.Host.Rooms(), r => r.Name == "NIGHT TABLE");

        // Her table gone with its last player, the name is free across the cluster, and then hers to be refused.
        ann.Client.LeaveRoom();
        ann.Until(() => first.Host.Rooms().All(r => r.Id != table), "ann's table gone");
        // Free once her member's release has reached the cluster's claim, a moment after: asked for bob's member
        // (whose own claims never stand in its way) until it is.
        var names = first.Host.Grains.GetGrain<Zeltor.Server.Cluster.IRoomNameGrain>(Zeltor.Server.Cluster.RoomNameGrain.Key(ProtocolInfo.DefaultZone, "NIGHT TABLE"));
        await Wait.UntilAsync(() => names.Claim("NIGHT TABLE", second.Host.Member, 0), "the name free across the cluster", cancel: TestContext.Current.CancellationToken);
        bob.Client.CreateRoom(new RoomSettings("NIGHT TABLE") { MaxUsers = 4 });
        bob.WaitFor(ZeltorEvent.RoomJoin);
        ann.Client.CreateRoom(new RoomSettings("night table") { MaxUsers = 4 });
        Assert.Equal("A room named 'night table' already exists.", (string)ann.WaitFor(ZeltorEvent.RoomCreationError).Params["errorMessage"]);
    }

    [Fact]
    public async Task Permanent_rooms_live_on_the_oldest_member_and_the_users_of_a_member_that_leaves_keep_their_seats_for_the_hold()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 2);
        await using var oldest = members[0];
        await using var younger = members[1];
        Assert.Equal(["General (PG)", "Lobby"], oldest.Host.Rooms().Select(r => r.Name).Order(StringComparer.Ordinal));
        Assert.Empty(younger.Host.Rooms());
        using var ann = Login(oldest, "ann");
        using var bob = Login(younger, "bob");
        var lobby = ann.Client.GetRoomByName("Lobby")!.Id;
        Listed(bob, younger, oldest, lobby, users: 0);
        Assert.Equal(ann.Client.RoomList.Select(r => (r.Id, r.Name)).Order(), bob.Client.RoomList.Select(r => (r.Id, r.Name)).Order());

        // Bob's own room lives on his member; ann sits in it and leaves it by joining the lobby, and comes back.
        bob.Client.CreateRoom(new RoomSettings("bob's table") { MaxUsers = 4 });
        bob.WaitFor(ZeltorEvent.RoomJoin);
        var table = Listed(ann, oldest, younger, name: "bob's table");
        ann.Client.JoinRoom(table);
        ann.WaitFor(ZeltorEvent.RoomJoin);
        bob.Client.JoinRoom(lobby, roomIdToLeave: ZeltorClient.NoRoomToLeave);
        ann.Client.JoinRoom(lobby, roomIdToLeave: table);
        ann.Until(() => ann.Client.JoinedRooms.Select(r => r.Id).SequenceEqual([lobby]) && ann.Client.GetRoomById(lobby)!.UserList.Count == 2,
            "ann in the lobby with bob, her join leaving bob's table");
        ann.Client.JoinRoom(table, roomIdToLeave: ZeltorClient.NoRoomToLeave);
        ann.Until(() => ann.Client.JoinedRooms.Count == 2, "ann in both rooms");
        Assert.Equal(["Lobby", "bob's table"], younger.Host.Users().Single().Rooms);

        // Bob's member hands his table to ann's; his seats, there and in the lobby, are kept while he may come back
        // through another member, then given up.
        await younger.Host.StopAsync(TestContext.Current.CancellationToken);
        Assert.Contains(oldest.Host.Rooms(), r => r.Id == table);
        ann.Until(() => ann.Of(ZeltorEvent.UserAwayChange).Count() == 2, "bob away in the lobby and at his table");
        oldest.Advance(TimeSpan.FromSeconds(31));
        ann.Until(() => ann.Client.GetRoomById(lobby)?.UserList.Count == 1 && ann.Client.GetRoomById(table)?.UserList.Count == 1,
            "bob gone from both once his seats' hold ran out");
        Assert.Equal([lobby, table], ann.Client.JoinedRooms.Select(r => r.Id).Order());
    }

    [Fact]
    public async Task A_member_that_stops_hands_its_players_over_and_they_keep_their_seats_in_the_others_rooms()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 2);
        await using var staying = members[0];
        await using var leaving = members[1];
        using var ann = TestClient.In(staying, "ann", "Lobby");
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{leaving.Port},127.0.0.1:{staying.Port}", "addresses", out var addresses, out _));
        using var bob = new TestClient(configure: c => (c.Addresses, c.Random) = (addresses, new FirstPick()));
        bob.Login(leaving.Port, "bob");
        bob.JoinByName("Lobby");
        ann.Until(() => ann.Client.LastJoinedRoom!.UserList.Count == 2, "bob with ann in the lobby");

        await leaving.Host.StopAsync(TestContext.Current.CancellationToken);
        bob.WaitFor(ZeltorEvent.ConnectionResumed, timeoutMs: 30_000);
        Assert.Equal(staying.Port, bob.Client.ConnectedAddress?.Port);
        Assert.Equal(["Lobby"], bob.Client.JoinedRooms.Select(r => r.Name));
        ann.Until(() => ann.Of(ZeltorEvent.UserAwayChange).Count() == 2, "bob away, then back");
        Assert.Equal([true, false], ann.Of(ZeltorEvent.UserAwayChange).Select(e => (bool)e.Params[EventParam.Away]));
        bob.Client.SendPublicMessage("still in my seat");
        Assert.Equal("still in my seat", (string)ann.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);
        Assert.Equal(2, ann.Client.LastJoinedRoom!.UserList.Count);
        Assert.Empty(bob.Of(ZeltorEvent.ConnectionLost));
    }

    [Fact]
    public async Task A_player_who_cannot_reach_her_member_while_it_is_up_takes_her_seat_to_another_and_stays_in_every_room()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 3);
        await using var first = members[0];
        await using var second = members[1];
        await using var third = members[2];
        await using var proxy = new FaultProxy(first.Port);
        Assert.True(ServerAddresses.TryParse($"127.0.0.1:{proxy.Port},127.0.0.1:{second.Port}", "addresses", out var addresses, out _));
        using var ann = new TestClient(configure: c => (c.Addresses, c.Random) = (addresses, new FirstPick()));
        ann.Login(proxy.Port, "ann");
        // Ann sits in the lobby, on her member, and at bob's table, on a third.
        ann.JoinByName("Lobby");
        using var cid = TestClient.In(first, "cid", "Lobby");
        using var bob = Login(third, "bob");
        bob.Client.CreateRoom(new RoomSettings("bob's table") { MaxUsers = 4 });
        var table = ((Room)bob.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!).Id;
        Listed(ann, first, third, table, users: 1);
        ann.Client.JoinRoom(table, roomIdToLeave: ZeltorClient.NoRoomToLeave);
        bob.Until(() => bob.Client.LastJoinedRoom!.UserList.Count == 2, "ann at bob's table");

        // Her link to her member breaks and stays down while the member is up: the next member takes her seat from it.
        proxy.Down();
        ann.WaitFor(ZeltorEvent.ConnectionResumed, timeoutMs: 30_000);
        Assert.Equal(second.Port, ann.Client.ConnectedAddress?.Port);
        Assert.Equal(["Lobby", "bob's table"], ann.Client.JoinedRooms.Select(r => r.Name).Order(StringComparer.Ordinal));
        ann.Client.SendPublicMessage("from the other member", ann.Client.GetRoomByName("Lobby"));
        Assert.Equal("from the other member", (string)cid.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);
        ann.Client.SendPublicMessage("still at your table", ann.Client.GetRoomById(table));
        Assert.Equal("still at your table", (string)bob.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);
        cid.Client.SendPublicMessage("heard you");
        ann.Until(() => ann.Of(ZeltorEvent.PublicMessage).Any(e => (string)e.Params["message"] == "heard you"), "cid's answer in the lobby");
        // Nobody saw her leave; she is the other member's user now, in both rooms, and her name is hers there.
        Assert.Empty(cid.Of(ZeltorEvent.UserExitRoom));
        Assert.Empty(bob.Of(ZeltorEvent.UserExitRoom));
        Assert.Empty(ann.Of(ZeltorEvent.ConnectionLost));
        Assert.DoesNotContain(first.Host.Users(), u => u.Name == "ann");
        // The console names rooms of other members from its member's list, which the clocks' windows bring up to date.
        Listed(ann, second, third, table, users: 2);
        Assert.Equal(["Lobby", "bob's table"], second.Host.Users().Single(u => u.Name == "ann").Rooms);
        using var other = new TestClient();
        other.Connect(first.Port);
        other.Client.Login("ann", "");
        Assert.Equal("The name 'ann' is already in use.", (string)other.WaitFor(ZeltorEvent.LoginError).Params["errorMessage"]);
    }

    [Fact]
    public async Task A_seat_given_to_a_member_that_never_takes_its_user_up_leaves_nobody_behind_in_the_rooms()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 2);
        await using var first = members[0];
        await using var second = members[1];
        using var annsLink = new RawConnection(first.Port);
        annsLink.Hello();
        annsLink.ReadNext<WelcomeMessage>();
        annsLink.Send(new LoginRequest(ProtocolInfo.DefaultZone, "ann", ""));
        var key = annsLink.ReadNext<ResumeKeyMessage>().Key;
        using var cid = TestClient.In(first, "cid", "Lobby");
        var lobby = cid.Client.LastJoinedRoom!;
        annsLink.Send(new JoinRoomRequest(lobby.Id, "", RoomMessages.NoRoom, false));
        cid.Until(() => lobby.UserList.Count == 2, "ann in the lobby");

        // The second member asks for her seat (as for a resume there) and then, say, its call times out: it never
        // takes her up. Her member keeps her in the lobby a while for it, then lets her go.
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)));
        var given = await first.Host.Grains.GetGrain<Zeltor.Server.Cluster.IMemberGrain>(first.Host.Member.ToParsableString())
            .GiveSeat(ProtocolInfo.DefaultZone, hash, "ann", second.Host.Member);
        Assert.Null(given.Refusal);
        Assert.Equal([lobby.Id], given.Rooms);
        first.Advance(TimeSpan.FromSeconds(29));
        Assert.Empty(cid.Of(ZeltorEvent.UserExitRoom));
        first.Advance(TimeSpan.FromSeconds(2));
        cid.Until(() => lobby.UserList.Count == 1, "ann gone from the lobby");
        Assert.DoesNotContain(first.Host.Users(), u => u.Name == "ann");
    }

    [Fact]
    public async Task A_member_that_stops_hands_its_rooms_on_and_their_rounds_go_on_there()
    {
        await using var database = ClusterMembershipTests.Database();
        var members = await StartMembersAsync(database, 3);
        await using var oldest = members[0];
        await using var leaving = members[1];
        await using var third = members[2];
        using var bob = Login(leaving, "bob");
        bob.Client.CreateRoom(new RoomSettings("bob's game") { GroupId = "games", IsGame = true, MaxUsers = 5, Password = "bob's friends" });
        var id = ((Room)bob.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!).Id;
        using var ann = Login(oldest, "ann");
        using var cid = Login(third, "cid");
        foreach (var (client, server) in new[] { (ann, oldest), (cid, third) })
        {
            Listed(client, server, leaving, id, users: client == ann ? 1 : 2);
            client.Client.JoinRoom(id, "bob's friends");
            client.WaitFor(ZeltorEvent.RoomJoin);
        }
        ann.Until(() => ann.Client.LastJoinedRoom!.UserList.Count == 3, "three at bob's game");
        RunClockTo(leaving, cid, 80);
        cid.Client.SetRoomVariables([new("V1Owner", "cid"), new("Variable1", "Bring Rain In March")]);
        ann.Until(() => ann.Client.LastJoinedRoom!.ContainsVariable("Variable1"), "cid's answer on the board");

        await leaving.Host.StopAsync(TestContext.Current.CancellationToken);
        Assert.Contains(oldest.Host.Rooms(), r => r.Id == id && r.Name == "bob's game");
        ann.Until(() => ann.Of(ZeltorEvent.UserAwayChange).Any(), "bob away at his game, which goes on on ann's member");
        // The round goes on where it was, the answer still on the board, and nobody had to join again.
        RunClockTo(oldest, cid, 75);
        cid.Until(() => cid.Client.LastJoinedRoom?.GetVariable("Variable1")?.GetStringValue() == "Bring Rain In March", "cid's answer still on the board");
        cid.Client.SendPublicMessage("the table goes on");
        Assert.Equal("the table goes on", (string)ann.WaitFor(ZeltorEvent.PublicMessage).Params["message"]);
        Assert.Equal(["ann", "bob", "cid"], ann.Client.LastJoinedRoom!.UserList.Select(u => u.Name).Order(StringComparer.Ordinal));
        Assert.Single(ann.Of(ZeltorEvent.RoomJoin));
        Assert.Single(cid.Of(ZeltorEvent.RoomJoin));
        // Its password went along.
        using var dan = Login(third, "dan");
        Listed(dan, third, oldest, id, users: 3);
        dan.Client.JoinRoom(id, "friends of bob");
        Assert.Equal("The password of this room is not right.", (string)dan.WaitFor(ZeltorEvent.RoomJoinError).Params["errorMessage"]);
        dan.Client.JoinRoom(id, "bob's friends");
        dan.WaitFor(ZeltorEvent.RoomJoin);
    }

    private static async Task<TestServer[]> StartMembersAsync(PostgresSchema database, int count)
    {
        var members = new List<TestServer>();
        // One after the other: the first is the oldest, which holds the permanent rooms.
        for (var i = 0; i < count; i++)
            members.Add(await ClusterMembershipTests.StartMember(database, o => o.Game.Acronyms = "BRIM", fakeClock: true));
        await ClusterMembershipTests.UntilMembersAsync(count, [.. members]);
        return [.. members];
    }

    private static TestClient Login(TestServer server, string name)
    {
        var client = new TestClient();
        client.Login(server.Port, name);
        return client;
    }

    /// <summary>Waits until the room is in the client's list with that many users; the fake clocks' windows are passed meanwhile.</summary>
    private static int Listed(TestClient client, TestServer server, TestServer home, int id = 0, int users = -1, string? name = null)
    {
        Room? found = null;
        client.Until(() =>
        {
            home.PassRoomListWindow();
            server.PassRoomListWindow();
            found = name is null ? client.Client.GetRoomById(id) : client.Client.GetRoomByName(name);
            return found is not null && (users < 0 || found.UserCount == users);
        }, $"room {name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)} listed with {users} users");
        return found!.Id;
    }

    private static int ClockOf(TestClient client) => client.Client.LastJoinedRoom!.GetVariable("TheClock")!.GetIntValue();

    /// <summary>
    /// Moves the room's member's clock on, a tick at a time, until a user of another member sees it at
    /// <paramref name="value"/> or just below: each tick waits for the last to arrive, so the user's view lags little.
    /// </summary>
    private static void RunClockTo(TestServer home, TestClient client, int value)
    {
        while (ClockOf(client) > value)
        {
            var seen = ClockOf(client);
            home.Advance(Tick);
            client.Until(() => ClockOf(client) < seen, "the clock below " + seen);
        }
    }
}
