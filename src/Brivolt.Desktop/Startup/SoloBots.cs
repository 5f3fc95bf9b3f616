using Brivolt.Bots;
using Zeltor.Server;

namespace Brivolt.Desktop.Startup;

/// <summary>
/// Solo play for the servers this program hosts: the room server asks for a bot when a game room has had one player
/// for a while, and a bot from this process joins it over loopback, as any client would.
/// </summary>
internal static class SoloBots
{
    internal static ZeltorServerHost WithSoloBots(this ZeltorServerHost host, string bindAddress)
    {
        var bots = new SoloBotHost(ReachableAddress(bindAddress), host.TcpPort, host.MaxSoloBots);
        host.SoloSeatWanted += request => bots.Seat(request.Zone, request.RoomId, request.Ticket);
        return host;
    }

    // A server on every address is reached on loopback; one on a single address, there.
    private static string ReachableAddress(string bindAddress) => bindAddress switch
    {
        "loopback" or "any" or "" or "0.0.0.0" => "127.0.0.1",
        "::" => "::1",
        _ => bindAddress,
    };
}
