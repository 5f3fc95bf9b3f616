using Zeltor.Server.Game;

namespace Zeltor.Server.Core;

internal sealed partial class ServerRuntime
{
    /// <summary>The game rooms' requests for a solo bot.</summary>
    public SoloSeats SoloSeats { get; } = new();
}
