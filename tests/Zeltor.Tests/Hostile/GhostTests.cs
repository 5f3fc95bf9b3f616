using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.Tests.Hostile;

/// <summary>A user that leaves the zone leaves its rooms, whatever it queued before the goodbye.</summary>
public sealed class GhostTests
{
    [Fact]
    public async Task Joins_queued_with_the_goodbye_leave_no_one_behind_in_the_room()
    {
        await using var server = await TestServer.StartAsync();
        var lobby = server.Host.Rooms().First(r => r.Name == "Lobby").Id;
        var burst = new List<byte[]>();
        for (var i = 0; i < 150; i++)
            burst.Add(Frame.Encode(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false)));
        burst.Add(Frame.Encode(GoodbyeMessage.Instance));
        var oneWrite = Frame.Join(burst);

        // Many at once, so the joins meet the leave on the room's thread in every order.
        Parallel.For(0, 40, _ =>
        {
            using var raw = new RawConnection(server.Port);
            raw.Hello();
            raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, "", ""));
            raw.ReadNext<LoginOkMessage>();
            raw.Send(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false));
            raw.ReadNext<RoomJoinedMessage>();
            raw.Write(oneWrite);
            raw.ReadUntilClosed();
        });

        Wait.Until(() => server.Host.ConnectionCount == 0 && server.Host.Rooms().First(r => r.Id == lobby).UserCount == 0 && server.Host.Users().Count == 0,
            "every ghost to go", state: () => $"{server.Host.Rooms().First(r => r.Id == lobby).UserCount} left in the Lobby, {server.Host.Users().Count} in the zone");
    }
}
