namespace Zeltor.Server.Cluster;

/// <summary>
/// Room traffic of one zone for one other member, in order: one call in flight, and what comes meanwhile goes in
/// the next one. A room's message to several users of that member crosses once. A batch that cannot be sent goes to
/// <c>lost</c>.
/// </summary>
internal sealed partial class MemberOutbox(SiloAddress to, Func<List<RoomTraffic>, Task> send, Action<List<RoomTraffic>> lost, ILogger logger)
{
    private readonly Lock _lock = new();

    public SiloAddress To => to;
    private List<RoomTraffic> _pending = [];
    private bool _sending;
    private bool _closed;

    public void Add(RoomTraffic item)
    {
        lock (_lock)
        {
            if (_closed)
                return;
            _pending.Add(item);
            Start();
        }
    }

    /// <summary>A frame for one user; the same frame for the next user (a room's broadcast) only adds that user.</summary>
    public void AddFrame(int userId, byte[] frame)
    {
        lock (_lock)
        {
            if (_closed)
                return;
            if (_pending.Count > 0 && _pending[^1] is { Kind: RoomTrafficKind.Frames, Frames: [var last] } previous && ReferenceEquals(last, frame))
                (previous.MoreUsers ??= []).Add(userId);
            else
                _pending.Add(new RoomTraffic { Kind = RoomTrafficKind.Frames, UserId = userId, Frames = [frame] });
            Start();
        }
    }

    /// <summary>Frames for one user with nothing between them (a reply and its parts): one user's own.</summary>
    public void AddFrames(int userId, byte[][] frames) => Add(new RoomTraffic { Kind = RoomTrafficKind.Frames, UserId = userId, Frames = frames });

    /// <summary>The member left: nothing more goes to it.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            _pending = [];
        }
    }

    private void Start()
    {
        if (_sending)
            return;
        _sending = true;
        // Off the caller's thread: a room's actor or a grain's turn must not wait for the network.
        _ = Task.Run(PumpAsync);
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            List<RoomTraffic> batch;
            lock (_lock)
            {
                if (_pending.Count == 0)
                {
                    _sending = false;
                    return;
                }
                batch = _pending;
                _pending = [];
            }
            try
            {
                await send(batch).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                // A member that left takes its sessions along; what it held is cleaned up when it is known gone.
                LogSendFailed(logger, batch.Count, to, e.Message);
                lost(batch);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} room message(s) could not reach member {Member}: {Reason}")]
    private static partial void LogSendFailed(ILogger logger, int count, SiloAddress member, string reason);
}
