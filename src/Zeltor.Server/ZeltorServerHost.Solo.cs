namespace Zeltor.Server;

public sealed partial class ZeltorServerHost
{
    /// <summary>
    /// Raised, on a room's thread, when a game room with solo play on has had one player for
    /// <see cref="GameOptions.SoloPlayWait"/>: send a bot (keep the handler short). With no handler no room asks.
    /// </summary>
    public event Action<SoloSeatRequest>? SoloSeatWanted
    {
        add => _runtime.SoloSeats.Wanted += value;
        remove => _runtime.SoloSeats.Wanted -= value;
    }

    /// <summary>The most solo bots the rooms ask for at once (<see cref="GameOptions.MaxSoloBots"/>): what a bot host need never pass.</summary>
    public int MaxSoloBots => _runtime.Options.Game.MaxSoloBots;
}
