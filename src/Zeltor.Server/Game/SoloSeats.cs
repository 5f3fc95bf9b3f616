namespace Zeltor.Server.Game;

/// <summary>Where the game rooms' requests for a solo bot go: to the host's <see cref="ZeltorServerHost.SoloSeatWanted"/>.</summary>
internal sealed class SoloSeats
{
    public event Action<SoloSeatRequest>? Wanted;

    /// <summary>True when someone hosts bots; without a listener the rooms ask nobody.</summary>
    public bool HasHost => Wanted is not null;

    public void Ask(SoloSeatRequest request) => Wanted?.Invoke(request);
}
