using Zeltor.Protocol;

namespace Zeltor.Server.Zones;

/// <summary>
/// Coalesces the room-list changes of a zone over a short window and sends one delta frame, encoded
/// once, to every user of the zone. With thousands of users this is the hottest path, so two things keep
/// its cost flat however fast rooms come and go: the window grows with the zone, so that its users get at
/// most <see cref="LimitOptions.RoomListFramesPerSecond"/> frames a second between them, and a delta goes
/// out in slices of users spread over half the window, so the rooms' own traffic runs between them instead
/// of waiting behind a burst of one frame per user.
/// </summary>
internal sealed class ZoneBroadcaster : CoalescedRoomList, IThreadPoolWorkItem, IDisposable
{
    /// <summary>Users served by one work item of a delta.</summary>
    public const int SliceUsers = 256;

    private readonly Zone _zone;
    private readonly TimeSpan _window;
    private readonly int _framesPerSecond;
    private readonly int _maxFrameSize;
    private readonly ITimer _timer;
    private readonly ITimer _nextSlice;
    private bool _scheduled;
    // The delta being sent, slice by slice; the next one waits until it is out, so every user gets them in order.
    private byte[][]? _sending;
    private ServerUser[] _sendingTo = [];
    private int _nextUser;
    private TimeSpan _slicePause;
    private bool _disposed;

    public ZoneBroadcaster(Zone zone, TimeSpan window, int framesPerSecond, int maxFrameSize, TimeProvider time)
    {
        _zone = zone;
        _window = window;
        _framesPerSecond = Math.Max(1, framesPerSecond);
        _maxFrameSize = maxFrameSize;
        _timer = time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _nextSlice = time.CreateTimer(_ => Execute(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The coalescing window for a zone of this many users: the configured one, or longer in a big zone.</summary>
    public static TimeSpan WindowFor(int users, TimeSpan window, int framesPerSecond) =>
        TimeSpan.FromTicks(Math.Max(window.Ticks, TimeSpan.TicksPerSecond * users / Math.Max(1, framesPerSecond)));

    protected override void Schedule()
    {
        if (_scheduled || _disposed)
            return;
        _scheduled = true;
        _timer.Change(WindowFor(_zone.UserCount, _window, _framesPerSecond), Timeout.InfiniteTimeSpan);
    }

    public void Flush()
    {
        ZoneRoomsUpdateMessage message;
        lock (Lock)
        {
            _scheduled = false;
            if (Changes.IsEmpty)
                return;
            if (_sending is not null)
            {
                // The last delta is still going out: these changes wait for the next window.
                Schedule();
                return;
            }
            message = Changes.Take();
            var frame = Frame.Encode(message);
            // A burst of changes larger than a frame goes as several deltas, each applied as it comes.
            _sending = frame.Length - 4 <= _maxFrameSize
                ? [frame]
                : [.. ZoneRoomsUpdateMessage.Paged(message.Added, message.Counts, message.Removed, _maxFrameSize).Select(Frame.Encode)];
            _sendingTo = _zone.UsersSnapshot();
            _nextUser = 0;
            var slices = (_sendingTo.Length + SliceUsers - 1) / SliceUsers;
            _slicePause = slices > 1 ? WindowFor(_sendingTo.Length, _window, _framesPerSecond) / 2 / slices : TimeSpan.Zero;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Sends the delta to the next slice of users, then waits its turn for the slice after.</summary>
    public void Execute()
    {
        var frames = _sending!;
        var end = Math.Min(_sendingTo.Length, _nextUser + SliceUsers);
        for (var i = _nextUser; i < end; i++)
        {
            foreach (var frame in frames)
                _sendingTo[i].Link.SendFrame(frame);
        }
        _nextUser = end;
        if (end < _sendingTo.Length)
        {
            // A stopping server has nobody left to send the rest to; its timers are gone.
            lock (Lock)
            {
                if (!_disposed)
                    _nextSlice.Change(_slicePause, Timeout.InfiniteTimeSpan);
            }
            return;
        }
        lock (Lock)
        {
            _sending = null;
            _sendingTo = [];
        }
    }

    public void Dispose()
    {
        lock (Lock)
        {
            _disposed = true;
            _timer.Dispose();
            _nextSlice.Dispose();
        }
    }
}
