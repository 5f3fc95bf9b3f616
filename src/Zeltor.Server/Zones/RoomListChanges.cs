using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>
/// A zone's room changes of one window, coalesced: the rooms added (with their latest counts), the latest counts of
/// the others, the rooms removed. Not thread-safe: its owner locks around it.
/// </summary>
internal sealed class RoomListChanges
{
    private Dictionary<int, RoomData> _added = [];
    private Dictionary<int, RoomCountData> _counts = [];
    private HashSet<int> _removed = [];

    public bool IsEmpty => _added.Count == 0 && _counts.Count == 0 && _removed.Count == 0;

    // Removed and added again within the window (a room that moved), the room is there.
    public void RoomAdded(RoomData room)
    {
        _removed.Remove(room.Id);
        _added[room.Id] = room;
    }

    public void CountChanged(int roomId, int users, int spectators, int botSeats)
    {
        if (_added.TryGetValue(roomId, out var added))
            _added[roomId] = added with { UserCount = users, SpectatorCount = spectators, BotSeats = botSeats };
        else
            _counts[roomId] = new RoomCountData(roomId, users, spectators, botSeats);
    }

    // Added and removed within one window, the room still goes out as removed: its creator heard of it by joining it,
    // and a login within the window got it in its room list. Others ignore an unknown id.
    public void RoomRemoved(int roomId)
    {
        _counts.Remove(roomId);
        _added.Remove(roomId);
        _removed.Add(roomId);
    }

    /// <summary>The window's changes as one message; the next window starts empty.</summary>
    public ZoneRoomsUpdateMessage Take()
    {
        var message = new ZoneRoomsUpdateMessage([.. _added.Values], [.. _counts.Values], [.. _removed]);
        _added = [];
        _counts = [];
        _removed = [];
        return message;
    }
}
