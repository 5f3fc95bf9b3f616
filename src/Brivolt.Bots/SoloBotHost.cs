using Zeltor.Protocol;

namespace Brivolt.Bots;

/// <summary>
/// Sends a bot to each seat the room server asks for (solo play): a bot on loopback that claims the seat with the
/// server's ticket, plays until a person takes the seat or the room empties, and then ends. Its thread runs only
/// while it has bots, so a host that lives as long as its server needs no disposing: when the server stops, its
/// bots lose their connection and end.
/// </summary>
public sealed class SoloBotHost : IDisposable
{
    private readonly string _host;
    private readonly int _port;
    private readonly BotRunner _runner;
    private readonly Action<string>? _log;
    private readonly int _maxBots;
    private readonly Lock _seatLock = new();

    /// <param name="host">The room server's address, as the bots reach it.</param>
    /// <param name="port">Its TCP port.</param>
    /// <param name="maxBots">Bots at once; a seat asked for past it gets none (the room asks again later).</param>
    /// <param name="log">Where the bots' lines go.</param>
    public SoloBotHost(string host, int port, int maxBots, Action<string>? log = null)
    {
        _host = host;
        _port = port;
        _maxBots = maxBots;
        _log = log;
        _runner = new BotRunner(log, endWhenIdle: true);
    }

    public BotStats Stats { get; } = new();

    /// <summary>Bots sent and not yet done.</summary>
    public int Count => _runner.Count;

    /// <summary>Sends a bot to the seat unless as many as the host may run are out already (false then); safe to call from any thread.</summary>
    public bool Seat(string zone, int roomId, string ticket)
    {
        lock (_seatLock)
        {
            if (_runner.Count >= _maxBots)
                return false;
            _runner.Add(new Bot(new BotOptions
            {
                Host = _host,
                Port = _port,
                Zone = string.IsNullOrEmpty(zone) ? ProtocolInfo.DefaultZone : zone,
                Room = BotRoomPlan.Seat(roomId, ticket),
                Reconnect = false,
            }, Stats, log: _log));
            return true;
        }
    }

    public void Dispose() => _runner.Dispose();
}
