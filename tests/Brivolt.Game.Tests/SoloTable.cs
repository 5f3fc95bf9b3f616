using Brivolt.Bots;
using Zeltor.Server;

namespace Brivolt.Game.Tests;

/// <summary>Servers whose game rooms call a real solo-play bot after a lone player has waited a moment.</summary>
public sealed class SoloTable : Servers, IDisposable
{
    private SoloBotHost? _bots;

    /// <summary>The bots that take the solo seats, hosted here as `brivolt serve` hosts them.</summary>
    public SoloBotHost Bots
    {
        get
        {
            if (_bots is null)
            {
                _bots = new SoloBotHost("127.0.0.1", Room.TcpPort, Room.MaxSoloBots);
                Room.SoloSeatWanted += request => _bots.Seat(request.Zone, request.RoomId, request.Ticket);
            }

            return _bots;
        }
    }

    protected override void ConfigureRoom(ZeltorServerOptions options) =>
        options.Game.SoloPlayWait = TimeSpan.FromMilliseconds(200);

    public void Dispose() => _bots?.Dispose();
}
