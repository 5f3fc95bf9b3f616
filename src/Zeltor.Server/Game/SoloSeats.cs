using Zeltor.Server.Zones;

namespace Zeltor.Server.Game;

/// <summary>
/// Where the game rooms' requests for a solo bot go (to the host's <see cref="ZeltorServerHost.SoloSeatWanted"/>), and
/// what bounds them: one bot for one person, whichever of its rooms asks first, and <c>maxBots</c> in all. A request
/// holds its place from the ask until the room no longer needs the bot.
/// </summary>
internal sealed class SoloSeats(int maxBots = int.MaxValue)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<ServerUser, int> _roomOf = [];

    public event Action<SoloSeatRequest>? Wanted;

    /// <summary>A called bot claimed its seat with the room's ticket: the server now knows it for its own.</summary>
    public event Action<ServerUser>? Seated;

    /// <summary>True when someone hosts bots; without a listener the rooms ask nobody.</summary>
    public bool HasHost => Wanted is not null;

    /// <summary>Holds the place of <paramref name="person"/>'s bot for the room; false while it is another room's or all places are taken.</summary>
    public bool TryReserve(ServerUser person, int roomId)
    {
        lock (_lock)
        {
            if (_roomOf.TryGetValue(person, out var room))
                return room == roomId;
            if (_roomOf.Count >= maxBots)
                return false;
            _roomOf[person] = roomId;
            return true;
        }
    }

    /// <summary>The room no longer needs a bot for <paramref name="person"/>.</summary>
    public void Release(ServerUser person, int roomId)
    {
        lock (_lock)
        {
            if (_roomOf.TryGetValue(person, out var room) && room == roomId)
                _roomOf.Remove(person);
        }
    }

    public void Ask(SoloSeatRequest request) => Wanted?.Invoke(request);

    public void OnSeated(ServerUser bot) => Seated?.Invoke(bot);
}
