using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>
/// Coalesces the room-list changes of a zone over a short window and sends one delta frame, encoded
/// once, to every user of the zone. With thousands of users this is the hottest path.
/// </summary>
internal sealed class ZoneBroadcaster : IDisposable
{
    private readonly Zone _zone;
    private readonly TimeSpan _window;
    private readonly int _maxFrameSize;
    private readonly Lock _lock = new();
    private readonly ITimer _timer;
    private Dictionary<int, RoomData> _added = [];
    private Dictionary<int, RoomCountData> _counts = [];
    private HashSet<int> _removed = [];
    private bool _scheduled;

    public ZoneBroadcaster(Zone zone, TimeSpan window, int maxFrameSize, TimeProvider time)
    {
        _zone = zone;
        _window = window;
        _maxFrameSize = maxFrameSize;
        _timer = time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public long FramesSent { get; private set; }

    public void RoomAdded(RoomData room)
    {
        lock (_lock)
        {
            _added[room.Id] = room;
            Schedule();
        }
    }

    public void CountChanged(int roomId, int users, int spectators)
    {
        lock (_lock)
        {
            if (_added.TryGetValue(roomId, out var added))
                _added[roomId] = added with { UserCount = users, SpectatorCount = spectators };
            else
                _counts[roomId] = new RoomCountData(roomId, users, spectators);
            Schedule();
        }
    }

    public void RoomRemoved(int roomId)
    {
        lock (_lock)
        {
            _counts.Remove(roomId);
            // Added and removed within one window, the room still goes out as removed: its creator heard of it
            // by joining it, and a login within the window got it in its room list. Others ignore an unknown id.
            _added.Remove(roomId);
            _removed.Add(roomId);
            Schedule();
        }
    }

    private void Schedule()
    {
        if (_scheduled)
            return;
        _scheduled = true;
        _timer.Change(_window, Timeout.InfiniteTimeSpan);
    }

    public void Flush()
    {
        ZoneRoomsUpdateMessage message;
        lock (_lock)
        {
            _scheduled = false;
            if (_added.Count == 0 && _counts.Count == 0 && _removed.Count == 0)
                return;
            message = new ZoneRoomsUpdateMessage([.. _added.Values], [.. _counts.Values], [.. _removed]);
            _added = [];
            _counts = [];
            _removed = [];
        }
        var frame = Frame.Encode(message);
        // A burst of changes larger than a frame goes as several deltas, each applied as it comes.
        byte[][] frames = frame.Length - 4 <= _maxFrameSize
            ? [frame]
            : [.. ZoneRoomsUpdateMessage.Paged(message.Added, message.Counts, message.Removed, _maxFrameSize).Select(Frame.Encode)];
        var users = _zone.UsersSnapshot();
        foreach (var page in frames)
        {
            foreach (var user in users)
                user.Link.SendFrame(page);
            FramesSent++;
        }
    }

    public void Dispose() => _timer.Dispose();
}
