using System.Buffers;
using System.IO.Pipelines;
using System.Threading.Channels;
using Zeltor.Protocol;
using Zeltor.Server.Rooms;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Core;

/// <summary>
/// One client connection, whatever its transport: reads frames, checks the handshake and the order
/// of messages, dispatches requests, and writes queued frames. A fault closes this session only.
/// </summary>
internal sealed partial class Session : IMemberLink, IDisposable
{
    private static long s_nextId;

    private readonly ISessionHost _host;
    private readonly ILogger _logger;
    // Behind a pipe (TLS, WebSocket) the writer runs on the pool, never inline on the thread that queued the frame:
    // continuing the pipe's writer inline lost room-list and variable updates under load. A plain socket is sent to
    // directly instead (see DirectSend).
    private readonly Channel<byte[]> _outbound = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly TokenBucket _requests;
    private readonly Lock _closeLock = new();
    private ITimer? _abortLater;
    private Action? _abortTransport;
    private readonly TimeProvider _time;
    private int _queuedBytes;
    private DirectSend? _direct;
    private long _lastFrame;
    private long _lastRequest;
    private long _lastRateLog;
    private int _leftAddressShare;

    public Session(ISessionHost host, string remote, string transport)
    {
        _host = host;
        _logger = host.LoggerFactory.CreateLogger("Zeltor.Session");
        Remote = remote;
        Transport = transport;
        Id = Interlocked.Increment(ref s_nextId);
        _time = host.Time;
        ConnectedAt = _time.GetUtcNow();
        _lastFrame = _lastRequest = _time.GetTimestamp();
        var rate = Math.Max(1, host.Options.Limits.MaxRequestsPerSecond);
        _requests = new TokenBucket(rate, rate * 2, _time);
    }

    public long Id { get; }

    public string Remote { get; }

    public string Transport { get; }

    public DateTimeOffset ConnectedAt { get; }

    public SessionState State { get; set; } = SessionState.AwaitingHello;

    /// <summary>Logins refused on this connection; past the limit it is closed.</summary>
    public int FailedLogins { get; set; }

    /// <summary>The peer's address, for the cap per address; null when the transport does not tell.</summary>
    public System.Net.IPAddress? Address { get; init; }

    /// <summary>True the first time only: the connection's place in its address's share is given back once.</summary>
    public bool TryLeaveAddressShare() => Interlocked.Exchange(ref _leftAddressShare, 1) == 0;

    /// <summary>Set once the login succeeded.</summary>
    public ServerUser? User { get; set; }

    /// <summary>Why the session ended: manual, idle, kick, ban or unknown.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>
    /// The server ended the session on purpose (with a notice, or a peer that does not read). A link that closed
    /// without a goodbye, failed or went silent did not, and its user's seat may be kept.
    /// </summary>
    public bool EndWasMeant { get; private set; }

    /// <summary>Bytes queued for this client that have not left yet.</summary>
    public int QueuedBytes => Volatile.Read(ref _queuedBytes);

    public TimeSpan SinceLastFrame => _time.GetElapsedTime(Interlocked.Read(ref _lastFrame));

    public TimeSpan SinceLastRequest => _time.GetElapsedTime(Interlocked.Read(ref _lastRequest));

    public string Describe => User is { } user ? $"{Id} ({user.Name}, {Remote})" : $"{Id} ({Remote})";

    public void Send(IMessage message) => SendFrame(Frame.Encode(message));

    public bool EnteredRoom(Room room, bool asSpectator) => User?.AddRoom(room) == true;

    public void LeftRoom(Room room) => User?.RemoveRoom(room);

    public void CreatedRoomRemoved(Room room) => User?.CreatedRooms.TryRemove(room.Id, out _);

    /// <summary>Queues one encoded frame; a frame over the announced maximum is never sent (see <see cref="SendFrames"/>).</summary>
    public void SendFrame(byte[] frame)
    {
        if (!FitsFrame(frame))
            return;
        Queue(frame);
    }

    /// <summary>
    /// Queues frames as one write, so nothing sent to this session from elsewhere comes between them
    /// (a reply and the parts that complete it).
    /// </summary>
    public void SendFrames(IReadOnlyList<byte[]> frames)
    {
        foreach (var frame in frames)
        {
            if (!FitsFrame(frame))
                return;
        }
        Queue(frames.Count == 1 ? frames[0] : Frame.Join(frames));
    }

    // Every list that can grow is split to fit, so an oversize frame is a bug: logged, never sent,
    // since the client would drop the link on it.
    private bool FitsFrame(byte[] frame)
    {
        if (frame.Length - 4 <= _host.Options.Limits.MaxFrameSize)
            return true;
        if (_host.OversizeLog.TryTake(out var skipped))
            LogOversizeFrame(_logger, Describe, (MessageType)System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4)), frame.Length - 4, skipped);
        return false;
    }

    private void Queue(byte[] frame)
    {
        if (State == SessionState.Closed)
            return;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _host.Options.Limits.MaxOutboundBytes)
        {
            LogSlowClient(_logger, Describe);
            EndWasMeant = true;
            Close(DisconnectReasons.Unknown, "The connection could not keep up.", sendNotice: false);
            return;
        }
        Enqueue(frame);
        ServerMetrics.MessagesOut.Add(1);
    }

    private void Enqueue(byte[] frame)
    {
        if (_direct is { } direct)
            direct.Send(frame);
        else
            _outbound.Writer.TryWrite(frame);
    }

    private void CompleteOutbound()
    {
        if (_direct is { } direct)
            direct.Complete();
        else
            _outbound.Writer.TryComplete();
    }

    // Called by the direct sender once a frame has left.
    private void Sent(int bytes) => Interlocked.Add(ref _queuedBytes, -bytes);

    /// <summary>
    /// Ends the session: the client gets the reason (unless the link is gone), then the transport is
    /// aborted, at once without a notice and at the latest after <see cref="NoticeGrace"/> with one, so a
    /// peer that does not read cannot keep the session (and its name) alive.
    /// </summary>
    public void Close(string reason, string text, bool sendNotice = true)
    {
        lock (_closeLock)
        {
            if (State == SessionState.Closed)
                return;
            if (sendNotice)
                Enqueue(Frame.Encode(new DisconnectMessage(reason, text)));
            CloseReason = reason;
            EndWasMeant |= sendNotice;
            State = SessionState.Closed;
            CompleteOutbound();
            if (sendNotice)
            {
                // Real sockets drain in real time, so the grace runs on the system's clock.
                _abortLater = TimeProvider.System.CreateTimer(static s => ((Session)s!).Abort(), this, NoticeGrace, Timeout.InfiniteTimeSpan);
                return;
            }
        }
        Abort();
    }

    /// <summary>How long a closing session waits for its last notice to leave.</summary>
    public static readonly TimeSpan NoticeGrace = TimeSpan.FromSeconds(1);

    // Ends both loops and tears the transport down, so a blocked flush cannot hold the session; what
    // was not sent yet is dropped. A writer that finished on its own ends the loops without this.
    private void Abort()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The session already ended.
            return;
        }
        Volatile.Read(ref _abortTransport)?.Invoke();
    }

    /// <summary>Closes for a broken rule of the protocol, with one log line.</summary>
    public void Violation(string problem)
    {
        LogViolation(_logger, Describe, problem);
        Close(DisconnectReasons.Unknown, "Protocol error: " + problem);
    }

    /// <param name="input">What the peer sends.</param>
    /// <param name="output">Where the session writes.</param>
    /// <param name="abortTransport">Tears the transport down when the session ends first.</param>
    /// <param name="aborted">Signalled when the transport went away.</param>
    /// <param name="socket">
    /// The connection's own socket when nothing lies between it and the session (plain TCP): frames then go
    /// straight to it, a send per flush without the pipe's copy and the transport's own send queue.
    /// </param>
    public async Task RunAsync(PipeReader input, PipeWriter output, Action abortTransport, CancellationToken aborted, System.Net.Sockets.Socket? socket = null)
    {
        Volatile.Write(ref _abortTransport, abortTransport);
        if (socket is not null)
            _direct = new DirectSend(this, socket);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stop.Token);
        var writer = WriteLoopAsync(output);
        try
        {
            await ReadLoopAsync(input, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (ProtocolException e)
        {
            // The transport itself refused what the peer sent (a WebSocket text message).
            Violation(e.Message);
        }
        catch (Exception e) when (e is IOException or Microsoft.AspNetCore.Connections.ConnectionAbortedException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
        }
#pragma warning disable CA1031 // A transport fault ends this session only; it is logged.
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogReadFailed(_logger, Describe, e);
        }
        finally
        {
            Close(DisconnectReasons.Unknown, "", sendNotice: false);
            // The writer drains a real socket, so its grace runs on the system's clock.
            await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(2), TimeProvider.System, CancellationToken.None)).ConfigureAwait(false);
            await input.CompleteAsync().ConfigureAwait(false);
            _host.OnSessionEnded(this);
        }
    }

    private async Task ReadLoopAsync(PipeReader input, CancellationToken token)
    {
        var maxFrame = _host.Options.Limits.MaxFrameSize;
        while (State != SessionState.Closed)
        {
            var result = await input.ReadAsync(token).ConfigureAwait(false);
            var buffer = result.Buffer;
            // The replies to the frames of this read leave together once they are all handled.
            _direct?.Hold();
            try
            {
                while (State != SessionState.Closed && TryTakeFrame(ref buffer, maxFrame, out var payload))
                {
                    var read = _time.GetTimestamp();
                    Interlocked.Exchange(ref _lastFrame, read);
                    ServerMetrics.MessagesIn.Add(1);
                    var processed = ProcessAsync(payload);
                    if (!processed.IsCompletedSuccessfully)
                    {
                        // A request that waits (a login, a store) holds nothing back meanwhile.
                        _direct?.Release();
                        await processed.ConfigureAwait(false);
                        _direct?.Hold();
                    }
                    ServerMetrics.Handled(_time, read);
                }
            }
            catch (ProtocolException e)
            {
                Violation(e.Message);
            }
            finally
            {
                _direct?.Release();
            }
            input.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted || result.IsCanceled)
                break;
        }
    }

    private static bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, int maxFrame, out byte[] payload)
    {
        payload = [];
        if (buffer.Length < 4)
            return false;
        Span<byte> header = stackalloc byte[4];
        buffer.Slice(0, 4).CopyTo(header);
        var length = Frame.ReadLength(header, maxFrame);
        if (buffer.Length < 4 + length)
            return false;
        payload = buffer.Slice(4, length).ToArray();
        buffer = buffer.Slice(4 + length);
        return true;
    }

    private async ValueTask ProcessAsync(byte[] payload)
    {
        var message = _host.Catalog.Decode(payload);
        switch (message)
        {
            case HelloMessage hello:
                OnHello(hello);
                return;
            case PingMessage:
                if (State == SessionState.AwaitingHello)
                    throw new ProtocolException("A keep-alive came before the hello.");
                Send(PongMessage.Instance);
                return;
            case GoodbyeMessage:
                Close(DisconnectReasons.Manual, "", sendNotice: false);
                return;
        }
        if (State == SessionState.AwaitingHello)
            throw new ProtocolException($"{message.Type} came before the hello.");
        if (!_host.Dispatcher.TryGetRoute(message.Type, out var route))
            throw new ProtocolException($"{message.Type} is not a request a client may send.");
        if (route.RequiresLogin && State != SessionState.LoggedIn)
            throw new ProtocolException($"{message.Type} came before the login.");
        if (!_requests.TryTake())
        {
            // One line a second at most: a flood must not flood the log as well.
            var now = _time.GetTimestamp();
            if (_lastRateLog == 0 || _time.GetElapsedTime(_lastRateLog, now) >= TimeSpan.FromSeconds(1))
            {
                _lastRateLog = now;
                LogRateLimited(_logger, Describe, message.Type);
            }
            Send(new RequestErrorMessage(message.Type, "Too many requests: slow down."));
            return;
        }
        Interlocked.Exchange(ref _lastRequest, _time.GetTimestamp());
        await route.Handler(this, message).ConfigureAwait(false);
    }

    private void OnHello(HelloMessage hello)
    {
        if (State != SessionState.AwaitingHello)
            throw new ProtocolException("The hello was sent twice.");
        if (hello.Magic != ProtocolInfo.Magic)
            throw new ProtocolException("The hello does not come from a Zeltor client.");
        if (hello.Version != ProtocolInfo.Version)
        {
            LogVersionRefused(_logger, Describe, hello.Version);
            Close(DisconnectReasons.Unknown, $"Protocol version {hello.Version} is not supported: this server speaks version {ProtocolInfo.Version}.");
            return;
        }
        State = SessionState.Ready;
        var limits = _host.Options.Limits;
        Send(new WelcomeMessage(ProtocolInfo.Version, _host.Options.ServerName, limits.KeepAliveMilliseconds, limits.MaxFrameSize));
    }

    private async Task WriteLoopAsync(PipeWriter output)
    {
        var reader = _outbound.Reader;
        try
        {
            if (_direct is { } direct)
            {
                // Frames leave from the threads that queue them; this only waits for the last one to go.
                await direct.Done.WaitAsync(_stop.Token).ConfigureAwait(false);
                return;
            }
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // All that is queued goes out in one flush: one send for the connection, not one per frame.
                while (reader.TryRead(out var frame))
                {
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    output.Write(frame);
                }
                var flushed = await output.FlushAsync(_stop.Token).ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException or ObjectDisposedException)
        {
        }
#pragma warning disable CA1031 // The peer went away while we wrote; nothing more to send.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        finally
        {
            Close(DisconnectReasons.Unknown, "", sendNotice: false);
            try
            {
                await output.CompleteAsync().ConfigureAwait(false);
            }
#pragma warning disable CA1031 // Completing a broken transport may throw; the session is over anyway.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
            await _stop.CancelAsync().ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        lock (_closeLock)
            _abortLater?.Dispose();
        _stop.Dispose();
        // What was never sent goes now: a kept seat holds on to its last session.
        while (_outbound.Reader.TryRead(out _))
        {
        }
        _direct?.Drop();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closing connection {Session}: {Problem}")]
    private static partial void LogViolation(ILogger logger, string session, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closing connection {Session}: protocol version {Version} is not supported")]
    private static partial void LogVersionRefused(ILogger logger, string session, ushort version);

    [LoggerMessage(Level = LogLevel.Error, Message = "A {Type} frame of {Length} bytes for connection {Session} is over the frame limit; not sent ({Skipped} before it not logged)")]
    private static partial void LogOversizeFrame(ILogger logger, string session, MessageType type, int length, int skipped);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closing connection {Session}: it does not read what it is sent")]
    private static partial void LogSlowClient(ILogger logger, string session);

    [LoggerMessage(Level = LogLevel.Information, Message = "Request {Type} of connection {Session} refused: over the rate limit")]
    private static partial void LogRateLimited(ILogger logger, string session, MessageType type);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Reading from connection {Session} failed")]
    private static partial void LogReadFailed(ILogger logger, string session, Exception error);
}
