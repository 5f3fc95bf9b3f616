using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Cluster;

/// <summary>
/// This member's own room changes of a zone, coalesced over the room list's window and numbered, for the other
/// members: each applies them to its list and its users' room lists. A member that missed a number asks for the
/// whole list (<see cref="Snapshot"/>).
/// </summary>
internal sealed class RoomListPublisher : CoalescedRoomList, IDisposable
{
    private readonly Zone _zone;
    private readonly Action<long, byte[]> _publish;
    private readonly Func<bool> _anyoneListens;
    private readonly TimeSpan _window;
    private readonly ITimer _timer;
    private bool _scheduled;
    private long _sequence;

    // publish: sends a numbered change (an encoded room-list frame) to every other member, if anyoneListens.
    public RoomListPublisher(Zone zone, TimeSpan window, TimeProvider time, Func<bool> anyoneListens, Action<long, byte[]> publish)
    {
        _anyoneListens = anyoneListens;
        _zone = zone;
        _window = window;
        _publish = publish;
        _timer = time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    protected override void Schedule()
    {
        if (_scheduled)
            return;
        _scheduled = true;
        _timer.Change(_window, Timeout.InfiniteTimeSpan);
    }

    private void Flush()
    {
        lock (Lock)
        {
            _scheduled = false;
            if (Changes.IsEmpty)
                return;
            var change = Changes.Take();
            // Numbered even when nobody hears it: a member that joins later reads the whole list anyway.
            ++_sequence;
            // In the lock: changes leave in the order of their numbers.
            if (_anyoneListens())
                _publish(_sequence, Frame.Encode(change));
        }
    }

    /// <summary>The zone's own rooms now, with the number of the last change sent; later changes may repeat some of it.</summary>
    public RoomListSnapshot Snapshot()
    {
        lock (Lock)
            return new RoomListSnapshot(_sequence, Frame.Encode(new ZoneRoomsUpdateMessage(_zone.LocalRoomList(), [], [])));
    }

    public void Dispose()
    {
        lock (Lock)
            _timer.Dispose();
    }
}
