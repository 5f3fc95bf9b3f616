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
    private readonly Action<long, byte[], Dictionary<int, byte[]>?> _publish;
    private readonly Func<bool> _anyoneListens;
    private readonly TimeSpan _window;
    private readonly ITimer _timer;
    private bool _scheduled;
    private long _sequence;

    // publish: sends a numbered change (an encoded room-list frame, the locks of the password rooms it adds) to every
    // other member, if anyoneListens.
    public RoomListPublisher(Zone zone, TimeSpan window, TimeProvider time, Func<bool> anyoneListens, Action<long, byte[], Dictionary<int, byte[]>?> publish)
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
                _publish(_sequence, Frame.Encode(change), Locks(change.Added));
        }
    }

    /// <summary>The zone's own rooms now, with the number of the last change sent; later changes may repeat some of it.</summary>
    public RoomListSnapshot Snapshot()
    {
        lock (Lock)
        {
            var rooms = _zone.LocalRoomList();
            return new RoomListSnapshot(_sequence, Frame.Encode(new ZoneRoomsUpdateMessage(rooms, [], [])), Locks(rooms));
        }
    }

    // The verifiers of the password rooms among them, so that a room can come back on another member if this one dies.
    private Dictionary<int, byte[]>? Locks(IReadOnlyList<RoomData> rooms)
    {
        Dictionary<int, byte[]>? locks = null;
        foreach (var room in rooms)
        {
            if (room.IsPasswordProtected && _zone.FindRoom(room.Id)?.Lock is { } roomLock)
                (locks ??= [])[room.Id] = roomLock.Verifier;
        }
        return locks;
    }

    public void Dispose()
    {
        lock (Lock)
            _timer.Dispose();
    }
}
