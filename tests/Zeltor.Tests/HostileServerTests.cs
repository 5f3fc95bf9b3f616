using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>A hostile room server cannot make the client keep more than its limits: the client drops it and says why.</summary>
public sealed class HostileServerTests
{
    private static readonly ClientLimits Small = new()
    {
        MaxRooms = 100,
        MaxRoomUsers = 50,
        MaxRoomVariables = 40,
        MaxRoomVariableChars = 10_000,
        MaxJoinedRooms = 3,
        MaxBuddies = 20,
        MaxNameLength = 64,
        MaxKnownUsers = 200,
    };

    private static byte[] Encode(IMessage message) => Frame.Encode(message);

    private static RoomVariableData Text(string name, string value) => new(name, VarValue.FromString(value));

    private static UserData[] Users(int count, int first = 2) => [.. Enumerable.Range(first, count).Select(i => new UserData(i, "u" + i))];

    public static TheoryData<string, string> Floods => new()
    {
        { "rooms", "rooms" },
        { "a long room name", "name" },
        { "users in a room", "users" },
        { "users entering a room", "users" },
        { "variables", "variables" },
        { "long variable texts", "variable" },
        { "joined rooms", "joined rooms" },
        { "buddies", "buddies" },
        { "parts of a room's users", "users" },
        { "parts of the buddy list", "buddies" },
    };

    private static (IReadOnlyList<byte[]> AfterLogin, Func<int, byte[]?> Flood) Script(string kind)
    {
        var joined = Encode(new RoomJoinedMessage(HostileServer.Room(1), false, [new UserData(1, "victim")], []));
        return kind switch
        {
            "rooms" => ([], i => Encode(new ZoneRoomsUpdateMessage([HostileServer.Room(i + 10)], [], []))),
            "a long room name" => ([], i => Encode(new ZoneRoomsUpdateMessage([HostileServer.Room(i + 10, new string('n', 65))], [], []))),
            "users in a room" => ([], i => Encode(new RoomJoinedMessage(HostileServer.Room(1), false, Users(51), []))),
            "users entering a room" => ([joined], i => Encode(new UserEnteredRoomMessage(1, new UserData(i + 2, "u" + i), i + 2, 0))),
            "variables" => ([joined], i => Encode(new RoomVariablesUpdateMessage(1, false, [Text("v" + i, "x")]))),
            "long variable texts" => ([joined], i => Encode(new RoomVariablesUpdateMessage(1, false, [Text("v" + (i % 30), new string('x', 500 + i))]))),
            "joined rooms" => ([], i => Encode(new RoomJoinedMessage(HostileServer.Room(i + 1), false, [new UserData(1, "victim")], []))),
            "parts of a room's users" => ([], i => Encode(new RoomUsersPartMessage(1, Users(10, 2 + 10 * i)))),
            "parts of the buddy list" => ([], i => Encode(new BuddyListPartMessage([new BuddyData("b" + i, null, true, false, false, "Available", [])]))),
            _ => ([], i => Encode(new BuddyAddMessage(new BuddyData("b" + i, null, true, false, false, "Available", [])))),
        };
    }

    [Theory, MemberData(nameof(Floods))]
    public async Task A_flood_that_would_grow_the_kept_state_drops_the_server_with_a_clear_reason(string kind, string named)
    {
        var (afterLogin, flood) = Script(kind);
        await using var server = new HostileServer(ProtocolInfo.DefaultMaxFrameSize, afterLogin, flood);
        using var client = Victim(server, Small);

        var lost = client.WaitFor(ZeltorEvent.ConnectionLost, 20_000);

        Assert.Equal(DisconnectReasons.Unknown, (string)lost.Params["reason"]);
        Assert.Contains(named, (string)lost.Params["message"], StringComparison.Ordinal);
        Assert.Contains("more", (string)lost.Params["message"], StringComparison.Ordinal);
        Assert.Empty(client.Client.RoomList);
        Assert.False(client.Client.IsConnected);
        await server.Finished.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
    }

    [Fact]
    public async Task Users_who_come_and_go_are_forgotten_so_a_busy_room_is_no_flood()
    {
        var joined = Encode(new RoomJoinedMessage(HostileServer.Room(1), false, [new UserData(1, "victim")], []));
        var visits = 3 * Small.MaxKnownUsers;
        await using var server = new HostileServer(ProtocolInfo.DefaultMaxFrameSize, [joined], i => i >= 2 * visits ? null : i % 2 == 0
            ? Encode(new UserEnteredRoomMessage(1, new UserData(i + 2, "u" + i), 2, 0))
            : Encode(new UserLeftRoomMessage(1, new UserData(i + 1, "u" + (i - 1)), 1, 0)));
        using var client = Victim(server, Small);

        client.Until(() => client.Of(ZeltorEvent.UserExitRoom).Count() == visits, "every visit");

        Assert.True(client.Client.IsConnected);
        Assert.Single(client.Client.LastJoinedRoom!.UserList);
    }

    [Fact]
    public async Task A_client_that_falls_behind_a_flood_drops_the_server_instead_of_queueing_without_end()
    {
        var counts = Enumerable.Range(0, 1000).Select(i => new RoomCountData(i, i, 0)).ToArray();
        await using var server = new HostileServer(ProtocolInfo.DefaultMaxFrameSize, [], _ => Encode(new ZoneRoomsUpdateMessage([], counts, [])));
        using var client = Victim(server, new ClientLimits { MaxPendingBytes = 256 * 1024 });

        // Nobody pumps the client's events now, as in a long frame: the reads must stop queueing on their own.
        await server.Finished.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.InRange(client.Client.PendingEvents, 0, 256 * 1024 / 1000);

        var lost = client.WaitFor(ZeltorEvent.ConnectionLost);
        Assert.Contains("could not keep up", (string)lost.Params["message"], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_frame_over_the_clients_own_maximum_drops_the_server_whatever_the_welcome_announced()
    {
        var huge = Encode(new RoomVariablesUpdateMessage(1, false, [Text("big", new string('x', 2 << 20))]));
        await using var server = new HostileServer(int.MaxValue, [huge], null);
        using var client = Victim(server, new ClientLimits());

        var lost = client.WaitFor(ZeltorEvent.ConnectionLost);

        Assert.Contains($"larger than the limit of {new ClientLimits().MaxFrameSize}", (string)lost.Params["message"], StringComparison.Ordinal);
    }

    private static TestClient Victim(HostileServer server, ClientLimits limits)
    {
        var client = new TestClient();
        client.Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = server.Port, Limits = limits });
        Assert.True(client.WaitFor(ZeltorEvent.Connection).Params["success"]);
        client.Client.Login("victim");
        return client;
    }
}
