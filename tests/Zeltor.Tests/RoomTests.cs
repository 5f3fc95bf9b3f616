using Zeltor.Client;

namespace Zeltor.Tests;

public sealed class RoomTests
{
    private static RoomSettings Game(string name, int maxUsers = 2, int maxSpectators = 10, string password = "") =>
        new(name) { GroupId = "games", IsGame = true, MaxUsers = maxUsers, MaxSpectators = maxSpectators, Password = password };

    [Fact]
    public async Task Create_with_auto_join_leaves_the_last_room_and_everyone_hears_of_the_room_and_its_counts()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = TestClient.In(server, "ann");
        using var bob = TestClient.In(server, "bob");
        bob.JoinByName("General (PG)");
        ann.JoinByName("General (PG)");
        bob.Until(() => bob.Client.LastJoinedRoom!.UserList.Count == 2, "ann in the room");

        ann.Client.CreateRoom(Game("ann's game"), autoJoin: true, roomToLeave: ann.Client.LastJoinedRoom);
        var joined = ann.WaitFor(ZeltorEvent.RoomJoin);
        Room? room = joined.Params["room"];
        Assert.Equal("ann's game", room!.Name);
        ann.Until(() => ann.Client.JoinedRooms.Count == 1, "left General");

        var added = bob.WaitFor(ZeltorEvent.RoomAdd);
        Assert.Equal("ann's game", ((Room)added.Params["room"]!).Name);
        bob.Until(() => bob.Of(ZeltorEvent.UserExitRoom).Any(e => ((User)e.Params["user"]!).Name == "ann"), "ann leaves General");
        bob.Until(() => bob.Client.GetRoomByName("ann's game") is { UserCount: 1, MaxUsers: 2, MaxSpectators: 10 }, "counts");
        Assert.Equal(1, bob.Client.GetRoomByName("General (PG)")!.UserCount);
    }

    [Fact]
    public async Task Capacity_spectators_and_passwords_are_checked_with_clear_errors()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = new TestClient();
        using var bob = new TestClient();
        using var cid = new TestClient();
        using var dee = new TestClient();
        ann.Login(server.Port, "ann");
        bob.Login(server.Port, "bob");
        cid.Login(server.Port, "cid");
        dee.Login(server.Port, "dee");
        ann.Client.CreateRoom(Game("locked", maxUsers: 2, maxSpectators: 1, password: "pw"));
        var room = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
        Assert.True(room.IsPasswordProtected);

        bob.Until(() => bob.Client.GetRoomById(room.Id) is not null, "room known");
        bob.Client.JoinRoom(room.Id, "wrong");
        Assert.Equal("The password of this room is not right.", (string)bob.WaitFor(ZeltorEvent.RoomJoinError).Params["errorMessage"]);
        bob.Client.JoinRoom(room.Id, "pw");
        bob.WaitFor(ZeltorEvent.RoomJoin);

        cid.Until(() => cid.Client.GetRoomById(room.Id) is not null, "room known");
        cid.Client.JoinRoom(room.Id, "pw");
        Assert.Equal("The room is full.", (string)cid.WaitFor(ZeltorEvent.RoomJoinError).Params["errorMessage"]);
        cid.Client.JoinRoom(room.Id, "pw", asSpectator: true);
        var watched = (Room)cid.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
        Assert.True(watched.IsSpectator(cid.Client.MySelf!));
        // The zone's room list sends counts coalesced, so a delta gathered just before the join may still land after it.
        cid.Until(() => (watched.UserCount, watched.SpectatorCount) == (2, 1), "two players and one spectator");

        dee.Until(() => dee.Client.GetRoomById(room.Id)?.SpectatorCount == 1, "counts");
        dee.Client.JoinRoom(room.Id, "pw", asSpectator: true);
        Assert.Equal("The room has no free spectator place.", (string)dee.WaitFor(ZeltorEvent.RoomJoinError).Params["errorMessage"]);

        var entered = ann.Of(ZeltorEvent.UserEnterRoom).Select(e => ((User)e.Params["user"]!).Name);
        ann.Until(() => ann.Of(ZeltorEvent.UserEnterRoom).Count() == 2, "two entered");
        Assert.Equal(["bob", "cid"], entered);
    }

    [Fact]
    public async Task A_created_room_goes_when_its_last_user_leaves_and_a_taken_name_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = TestClient.In(server, "ann");
        using var bob = TestClient.In(server, "bob");
        ann.Client.CreateRoom(Game("ann's game"));
        var room = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;

        bob.Client.CreateRoom(Game("ANN'S GAME"));
        Assert.Contains("already exists", (string)bob.WaitFor(ZeltorEvent.RoomCreationError).Params["errorMessage"]);

        bob.Until(() => bob.Client.GetRoomById(room.Id) is not null, "room known");
        bob.Client.JoinRoom(room.Id);
        bob.WaitFor(ZeltorEvent.RoomJoin);
        ann.Client.LeaveRoom();
        ann.Until(() => ann.Client.LastJoinedRoom is null, "ann left");
        Assert.NotNull(bob.Client.GetRoomById(room.Id));
        bob.Client.Disconnect();
        var removed = ann.WaitFor(ZeltorEvent.RoomRemove);
        Assert.Equal(room.Id, ((Room)removed.Params["room"]!).Id);
        Assert.Null(ann.Client.GetRoomById(room.Id));

        // Permanent rooms stay when empty; the name is free again.
        Assert.NotNull(ann.Client.GetRoomByName("General (PG)"));
        ann.Client.CreateRoom(Game("ann's game"));
        Assert.NotEqual(room.Id, ((Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!).Id);
    }

    [Fact]
    public async Task Public_messages_reach_everyone_in_the_room_with_the_sender_and_limits_hold()
    {
        await using var server = await TestServer.StartAsync(o => o.Limits.MaxPublicMessagesPerSecond = 1);
        using var ann = TestClient.In(server, "ann", "Lobby");
        using var bob = TestClient.In(server, "bob", "Lobby");
        ann.Client.SendPublicMessage("  hello there ");
        foreach (var c in new[] { ann, bob })
        {
            var evt = c.WaitFor(ZeltorEvent.PublicMessage);
            Assert.Equal("  hello there ", (string)evt.Params["message"]);
            Assert.Equal("ann", ((User)evt.Params["sender"]!).Name);
        }
        ann.Client.SendPublicMessage(new string('x', 501));
        Assert.Contains("at most 500", (string)ann.WaitFor(ZeltorEvent.RequestError).Params["errorMessage"]);
        for (var i = 0; i < 5; i++)
            ann.Client.SendPublicMessage("spam " + i);
        ann.Until(() => ann.Of(ZeltorEvent.RequestError).Any(e => ((string)e.Params["errorMessage"]).Contains("too fast", StringComparison.Ordinal)), "rate limit");
    }

    [Fact]
    public async Task Creating_a_room_while_in_another_leaves_the_old_one_first_so_the_same_name_can_be_made_again()
    {
        await using var server = await TestServer.StartAsync();
        using var ann = TestClient.In(server, "ann");
        ann.Client.CreateRoom(Game("ann's game"), autoJoin: true);
        var first = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;

        // Back from the game without leaving it, she starts another one of the same name.
        ann.Client.CreateRoom(Game("ann's game"), autoJoin: true, roomToLeave: first);
        var second = (Room)ann.WaitFor(ZeltorEvent.RoomJoin).Params["room"]!;
        Assert.NotEqual(first.Id, second.Id);
        Assert.Empty(ann.Of(ZeltorEvent.RoomCreationError));
        ann.Until(() => ann.Client.GetRoomById(first.Id) is null && ann.Client.JoinedRooms.Count == 1, "the old room removed");

        // Leaving a game room leaves it empty, and it goes.
        ann.Client.LeaveRoom(second);
        Assert.Equal(second.Id, ((Room)ann.WaitFor(ZeltorEvent.RoomRemove).Params["room"]!).Id);

        // A bad request leaves nothing: the room to leave stays joined.
        var lobby = ann.JoinByName("Lobby");
        ann.Client.CreateRoom(Game(""), autoJoin: true, roomToLeave: lobby);
        ann.WaitFor(ZeltorEvent.RoomCreationError);
        Assert.Equal(lobby.Id, ann.Client.LastJoinedRoom?.Id);
    }
}
