using Zeltor.Client;
using Zeltor.Protocol;
using Zeltor.Tests.Buddies;

namespace Zeltor.Tests;

/// <summary>
/// What one user can make the server send to others: every frame stays within the maximum the
/// welcome announced (a real client drops the link otherwise), however long the lists grow.
/// </summary>
public sealed class FrameLimitTests
{
    private const int MaxFrame = 8192;

    private static Task<TestServer> StartAsync(Action<Zeltor.Server.ZeltorServerOptions>? configure = null) =>
        TestServer.StartAsync(options =>
        {
            options.Limits.MaxFrameSize = MaxFrame;
            configure?.Invoke(options);
        });

    [Fact]
    public async Task Long_room_lists_reach_the_zone_and_new_logins_in_frames_within_the_maximum()
    {
        // A long window gathers every creation into one room-list update.
        await using var server = await StartAsync(o =>
        {
            o.Limits.RoomListWindow = TimeSpan.FromMilliseconds(300);
            o.Limits.MaxRoomsPerUser = 1000;
            o.Limits.RoomCreationsPerMinute = 100000;
        });
        using var watcher = TestClient.In(server, "watcher");
        using var mallory = TestClient.In(server, "mallory");
        const int Rooms = 150;
        for (var i = 0; i < Rooms; i++)
            mallory.Client.CreateRoom(new RoomSettings($"{i:D3}" + new string('r', 61)), autoJoin: false);

        // The list, not the count of events: a link resumed under load hears the rooms again.
        watcher.Until(() => watcher.Client.RoomList.Count == Rooms + 2 || !watcher.Client.IsConnected, "every room added");
        Assert.True(watcher.Client.IsConnected, "the watcher was dropped: " + watcher.Last(ZeltorEvent.ConnectionLost)?.Params["message"]);

        using var late = new TestClient();
        late.Login(server.Port, "late");
        late.Until(() => late.Client.RoomList.Count == Rooms + 2 || !late.Client.IsConnected, "the whole room list");
        Assert.True(late.Client.IsConnected, "the late login was dropped");
        Assert.Empty(late.Of(ZeltorEvent.ConnectionLost));
    }

    [Fact]
    public async Task Refusals_that_name_what_was_asked_stay_within_the_maximum()
    {
        await using var server = await StartAsync();
        var huge = new string('z', MaxFrame - 200);

        using var raw = new RawConnection(server.Port);
        raw.Hello();
        raw.Send(new LoginRequest(huge, "ann", ""));
        Assert.StartsWith("The zone 'zzz", raw.ReadNext<LoginErrorMessage>().ErrorMessage, StringComparison.Ordinal);

        using var ann = new BuddyClient();
        ann.Login(server.Port, "ann");
        ann.Buddies.InitBuddyList();
        ann.WaitFor(BuddyEvent.BuddyListInit);
        ann.Buddies.RemoveBuddy(huge);
        Assert.Equal("The buddy name must be at most 32 characters long.", (string)ann.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"]);
        Assert.True(ann.Client.IsConnected);
    }

    [Fact]
    public async Task A_crowded_room_is_joined_with_all_its_users()
    {
        await using var server = await StartAsync(o => o.Limits.MaxConnectionsPerAddress = 200);
        using var probe = TestClient.In(server, "probe");
        var lobby = probe.Client.GetRoomByName("Lobby")!.Id;

        // Long names of two-byte letters: the crowd's user list is larger than one frame.
        const int Crowd = 130;
        var crowd = new List<RawConnection>();
        try
        {
            for (var i = 0; i < Crowd; i++)
            {
                var raw = new RawConnection(server.Port);
                crowd.Add(raw);
                raw.Hello();
                raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, new string('ž', 29) + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), ""));
                raw.Send(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false));
            }
            probe.Until(() => server.Host.Rooms().First(r => r.Name == "Lobby").UserCount == Crowd, "the crowd in the lobby");

            probe.Client.JoinRoom(lobby);
            probe.Until(() => probe.Client.LastJoinedRoom?.Id == lobby || !probe.Client.IsConnected, "join the lobby");
            Assert.True(probe.Client.IsConnected, "the joiner was dropped");
            Assert.Equal(Crowd + 1, probe.Client.LastJoinedRoom!.UserList.Count);
        }
        finally
        {
            foreach (var raw in crowd)
                raw.Dispose();
        }
    }

    [Fact]
    public async Task Room_variables_are_bounded_per_room_and_a_leaver_takes_the_private_ones()
    {
        await using var server = await StartAsync();
        using var mallory = TestClient.In(server, "mallory", "Lobby");
        var text = new string('x', 2000);
        for (var i = 0; i < 6; i++)
        {
            mallory.Client.SetRoomVariables([new RoomVariable($"hold{i}", text) { IsPrivate = true, IsPersistent = true }]);
        }
        mallory.Until(() => mallory.Of(ZeltorEvent.RequestError).Any(), "a refused write");
        Assert.Contains("variables", (string)mallory.Last(ZeltorEvent.RequestError)!.Params["errorMessage"], StringComparison.Ordinal);

        using var ann = TestClient.In(server, "ann", "Lobby");
        Assert.True(ann.Client.IsConnected);
        var held = ann.Client.LastJoinedRoom!.GetVariables().Count(v => v.Name.StartsWith("hold", StringComparison.Ordinal));
        Assert.InRange(held, 1, 5);

        mallory.Client.LeaveRoom();
        ann.Until(() => !ann.Client.LastJoinedRoom!.GetVariables().Any(v => v.Name.StartsWith("hold", StringComparison.Ordinal)), "the private variables gone with their owner");
    }

    [Fact]
    public async Task Buddy_messages_and_long_buddy_lists_stay_within_the_maximum()
    {
        await using var server = await StartAsync();
        using var victim = new BuddyClient();
        victim.Login(server.Port, "victim");
        victim.Buddies.InitBuddyList();
        victim.WaitFor(BuddyEvent.BuddyListInit);

        using var mallory = new BuddyClient();
        mallory.Login(server.Port, "mallory");
        mallory.Buddies.InitBuddyList();
        mallory.WaitFor(BuddyEvent.BuddyListInit);
        mallory.Buddies.SetBuddyVariables([.. Enumerable.Range(0, 5).Select(i => new BuddyVariable($"v{i}", new string('v', 250)))]);
        mallory.WaitFor(BuddyEvent.BuddyVariablesUpdate);
        // The request fits a frame; the event with mallory's buddy data would not.
        var data = new ZObject { { "recipient", "victim" }, { "padding", new string('p', 7000) } };
        mallory.Buddies.SendBuddyMessage("hi", "victim", data);
        Assert.Contains("too large", (string)mallory.WaitFor(BuddyEvent.BuddyError).Params["errorMessage"], StringComparison.Ordinal);
        Assert.True(victim.Client.IsConnected);

        // Buddies with large variables: the list no longer fits one frame.
        var friends = new List<BuddyClient>();
        try
        {
            for (var i = 0; i < 10; i++)
            {
                var friend = new BuddyClient();
                friends.Add(friend);
                friend.Login(server.Port, $"friend{i}");
                friend.Buddies.InitBuddyList();
                friend.WaitFor(BuddyEvent.BuddyListInit);
                friend.Buddies.SetBuddyVariables([new("mood", new string('m', 250)), new("a", new string('a', 250)), new("b", new string('b', 250)), new("c", new string('c', 250))]);
                friend.WaitFor(BuddyEvent.BuddyVariablesUpdate);
                victim.Buddies.AddBuddy($"friend{i}");
                victim.WaitFor(BuddyEvent.BuddyAdd);
            }
            victim.Buddies.InitBuddyList();
            victim.WaitFor(BuddyEvent.BuddyListInit);
            Assert.True(victim.Client.IsConnected);
            Assert.Equal(10, victim.Buddies.BuddyList.Count);
            Assert.All(victim.Buddies.BuddyList, b => Assert.Equal(new string('m', 250), b.GetVariable("mood")?.GetStringValue()));
        }
        finally
        {
            foreach (var friend in friends)
                friend.Dispose();
        }
    }
}
