using Brivolt.TestSupport;
using Zeltor.Protocol;

namespace Zeltor.Tests.Hostile;

/// <summary>Seats kept for dropped links are not connections, so they have a cap of their own per address.</summary>
public sealed class KeptSeatTests
{
    [Fact]
    public async Task One_address_keeps_only_its_share_of_seats_and_the_rest_go_at_once()
    {
        await using var server = await TestServer.StartOnFakeClockAsync(o => o.Limits.MaxKeptSeatsPerAddress = 3);
        var lobby = server.Host.Rooms().First(r => r.Name == "Lobby").Id;
        for (var i = 0; i < 6; i++)
        {
            // Logs in, joins and drops the link without a goodbye: each would keep its seat for the hold.
            using var raw = new RawConnection(server.Port);
            raw.Hello();
            raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, "", ""));
            raw.ReadNext<LoginOkMessage>();
            raw.Send(new JoinRoomRequest(lobby, "", RoomMessages.NoRoom, false));
            raw.ReadNext<RoomJoinedMessage>();
        }

        Until(() => server.Host.ConnectionCount == 0 && server.Host.Users().Count == 3 && LobbyCount() == 3,
            () => $"{server.Host.KeptSeats} seats kept, {server.Host.Users().Count} users, {LobbyCount()} in the Lobby");
        Assert.Equal(3, server.Host.KeptSeats);

        // A seat that goes makes room for the next dropped link.
        server.Host.Kick(server.Host.Users()[0].Name);
        using (var raw = new RawConnection(server.Port))
        {
            raw.Hello();
            raw.Send(new LoginRequest(ProtocolInfo.DefaultZone, "", ""));
            raw.ReadNext<LoginOkMessage>();
        }
        Until(() => server.Host.ConnectionCount == 0 && server.Host.KeptSeats == 3, () => $"{server.Host.KeptSeats} seats kept");

        server.Advance(TimeSpan.FromSeconds(31));
        Until(() => server.Host.Users().Count == 0 && LobbyCount() == 0, () => $"{server.Host.Users().Count} users after the hold");
        Assert.Equal(0, server.Host.KeptSeats);

        int LobbyCount() => server.Host.Rooms().First(r => r.Id == lobby).UserCount;
    }

    private static void Until(Func<bool> done, Func<string> state) => Wait.Until(done, "the seats to settle", state: state);
}
