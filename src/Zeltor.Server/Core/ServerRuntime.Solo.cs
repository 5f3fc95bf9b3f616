using Zeltor.Server.Game;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Core;

internal sealed partial class ServerRuntime
{
    /// <summary>The game rooms' requests for a solo bot.</summary>
    public SoloSeats SoloSeats { get; }

    // A bot that claimed a seat with the server's own ticket is the server's: it leaves its address's share of
    // connections (all bots come from the host's address), so bots never lock local players out.
    private void LeaveAddressShare(ServerUser bot)
    {
        // A bot connected to another member is in that member's share.
        if (!bot.HasSession)
            return;
        var session = bot.Session;
        if (session.Address is { } address && session.TryLeaveAddressShare())
            _perAddress.Return(address);
    }
}
