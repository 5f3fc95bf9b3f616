using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Threading.Channels;
using Zeltor.Protocol;

namespace Zeltor.Client.Core;

/// <summary>
/// One live link to the server on a background task: reads frames and hands decoded messages to
/// <c>onMessage</c>, writes queued frames, sends keep-alives, and reports the end once through <c>onClosed</c>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The stop source lives as long as the background loops that watch it; Close cancels it.")]
internal sealed class ClientConnection
{
    private readonly Stream _stream;
    private readonly IDisposable _owner;
    private readonly MessageCatalog _catalog;
    private readonly Channel<byte[]> _outbound = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    // How long the goodbye may take to go out, and then for the server to end the link.
    private static readonly TimeSpan GoodbyeWrite = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan GoodbyeAnswer = TimeSpan.FromSeconds(3);

    private readonly CancellationTokenSource _stop = new();
    private readonly int _maxFrame;
    private readonly TimeSpan _keepAlive;
    private readonly int _maxPending;
    private readonly TimeProvider _time;
    private Action<IMessage, int> _onMessage = (_, _) => { };
    private Action<string, string, bool> _onClosed = (_, _, _) => { };
    private long _lastInbound;
    private long _pendingBytes;
    private Task _writer = Task.CompletedTask;
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _serverReason;
    private string _serverText = "";
    private int _closed;
    private volatile bool _leaving;

    private ClientConnection(Stream stream, IDisposable owner, MessageCatalog catalog, WelcomeMessage welcome, ClientLimits limits, TimeProvider time, bool encrypted, bool onThisMachine)
    {
        _time = time;
        _lastInbound = time.GetTimestamp();
        IsEncrypted = encrypted;
        IsPrivate = encrypted || onThisMachine;
        _stream = stream;
        _owner = owner;
        _catalog = catalog;
        // The server's announced maximum, but never more than this client reads.
        _maxFrame = Math.Clamp(welcome.MaxFrameSize, 1024, Math.Max(1024, limits.MaxFrameSize));
        _maxPending = limits.MaxPendingBytes;
        _keepAlive = TimeSpan.FromMilliseconds(Math.Clamp(welcome.KeepAliveMilliseconds, 100, 60_000));
    }

    /// <summary>True when nobody between here and the server can read the link: it is encrypted, or it stays on this machine.</summary>
    public bool IsPrivate { get; }

    /// <summary>True when the link runs over TLS (TCP in TLS, or wss).</summary>
    public bool IsEncrypted { get; }

    /// <summary>Connects, says hello and waits for the welcome, all within the config's timeout.</summary>
    public static async Task<ClientConnection> OpenAsync(ConnectionConfig config, TransportKind transport, MessageCatalog catalog, CancellationToken cancellationToken)
    {
        using var deadline = new CancellationTokenSource(config.ConnectTimeout, config.TimeProvider);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, deadline.Token);
        var check = ServerCertificateCheck.For(config);
        Stream stream;
        IDisposable owner;
        bool encrypted;
        bool onThisMachine;
        if (transport == TransportKind.Tcp)
        {
            var tcp = new TcpClient { NoDelay = true };
            owner = tcp;
            try
            {
                await tcp.ConnectAsync(config.Host, config.Port, timeout.Token).ConfigureAwait(false);
                onThisMachine = tcp.Client.RemoteEndPoint is IPEndPoint { Address: var address } && IsLoopback(address);
                encrypted = config.Tls == TlsMode.On || (config.Tls == TlsMode.Auto && !onThisMachine);
                stream = encrypted
                    ? await AuthenticateAsync(tcp.GetStream(), config, check, timeout.Token, cancellationToken).ConfigureAwait(false)
                    : tcp.GetStream();
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        }
        else
        {
            var socket = new ClientWebSocket();
            owner = socket;
            onThisMachine = IsLoopbackHost(config.Host);
            encrypted = transport == TransportKind.SecureWebSocket || config.Tls == TlsMode.On || (config.Tls == TlsMode.Auto && !onThisMachine);
            socket.Options.RemoteCertificateValidationCallback = check.Validate;
            var uri = new Uri($"{(encrypted ? "wss" : "ws")}://{config.Host}:{config.HttpPort}{ProtocolInfo.WebSocketPath}");
            try
            {
                await socket.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            catch (WebSocketException e) when (encrypted && IsTlsFault(e))
            {
                socket.Dispose();
                throw TlsFailure(config, check, e);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            stream = WebSocketStream.Create(socket, WebSocketMessageType.Binary, ownsWebSocket: true);
        }

        try
        {
            var hello = Frame.Encode(new HelloMessage(ProtocolInfo.Magic, ProtocolInfo.Version, "Zeltor.Client"));
            await stream.WriteAsync(hello, timeout.Token).ConfigureAwait(false);
            await stream.FlushAsync(timeout.Token).ConfigureAwait(false);
            var first = await ReadFrameAsync(stream, ProtocolInfo.DefaultMaxFrameSize, timeout.Token).ConfigureAwait(false)
                ?? throw new IOException("The server closed the connection during the handshake.");
            return catalog.Decode(first) switch
            {
                WelcomeMessage welcome => new ClientConnection(stream, owner, catalog, welcome, config.Limits, config.TimeProvider, encrypted, onThisMachine),
                DisconnectMessage refused => throw new IOException(refused.Text),
                var other => throw new ProtocolException($"The server answered the hello with {other.Type}."),
            };
        }
        catch
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            owner.Dispose();
            throw;
        }
    }

    /// <param name="onMessage">Gets each message and its frame's size, to pass to <see cref="Handled"/> once handled.</param>
    /// <param name="onClosed">Gets once the reason, its text, and whether the server said it ended the link (a notice).</param>
    public void Start(Action<IMessage, int> onMessage, Action<string, string, bool> onClosed)
    {
        _onMessage = onMessage;
        _onClosed = onClosed;
        _ = Task.Run(ReadLoopAsync);
        _writer = Task.Run(WriteLoopAsync);
        _ = Task.Run(KeepAliveLoopAsync);
    }

    /// <summary>A message of <paramref name="size"/> bytes was handled: it no longer counts as waiting.</summary>
    public void Handled(int size) => Interlocked.Add(ref _pendingBytes, -size);

    public void Send(IMessage message)
    {
        if (Volatile.Read(ref _closed) == 0)
            _outbound.Writer.TryWrite(Frame.Encode(message));
    }

    /// <summary>Ends the link; the closed callback reports <paramref name="reason"/> unless the server already gave one.</summary>
    public void Close(string reason, string text = "")
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _outbound.Writer.TryComplete();
        _stop.Cancel();
        try
        {
            _stream.Dispose();
            _owner.Dispose();
        }
#pragma warning disable CA1031 // Disposing a broken socket may throw; the link is gone either way.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
        if (_leaving)
            _onClosed(DisconnectReasons.Manual, "", false);
        else
            _onClosed(_serverReason ?? reason, _serverReason is null ? text : _serverText, _serverReason is not null);
    }

    /// <summary>Sends the goodbye and closes once it has been written (or after a short wait).</summary>
    public async Task CloseGracefullyAsync()
    {
        // From here on the end of the link is ours, whatever the read side sees first.
        _leaving = true;
        Send(GoodbyeMessage.Instance);
        _outbound.Writer.TryComplete();
        // The writer ends once everything, the goodbye included, is flushed: the server then knows the end was meant
        // and does not keep a seat for a dropped link.
        await Task.WhenAny(_writer, Task.Delay(GoodbyeWrite, _time)).ConfigureAwait(false);
        // Let the server end the link: a socket closed with data still arriving resets the connection, and a
        // reset can drop the goodbye on the server's side before it is read.
        if (_writer.IsCompleted)
            await Task.WhenAny(_ended.Task, Task.Delay(GoodbyeAnswer, _time)).ConfigureAwait(false);
        Close(DisconnectReasons.Manual);
    }

    /// <summary>
    /// The TLS handshake on the TCP stream, for the host name as given; a refused certificate, a server that speaks
    /// no TLS or one that does not finish in time becomes an <see cref="IOException"/> that says which.
    /// </summary>
    private static async Task<Stream> AuthenticateAsync(NetworkStream inner, ConnectionConfig config, ServerCertificateCheck check, CancellationToken timeout, CancellationToken cancellationToken)
    {
        var tls = new SslStream(inner, leaveInnerStreamOpen: false);
        try
        {
            var options = new SslClientAuthenticationOptions { TargetHost = config.Host, RemoteCertificateValidationCallback = check.Validate };
            await tls.AuthenticateAsClientAsync(options, timeout).ConfigureAwait(false);
            return tls;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"The TLS connection to {config.Host} failed: the room server did not finish the handshake within {config.ConnectTimeout.TotalSeconds:0.###} s; it may not speak TLS."));
        }
        catch (Exception e) when (e is AuthenticationException or IOException)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            throw TlsFailure(config, check, e);
        }
    }

    // A refused connection is not the handshake's fault; only a failed authentication is.
    private static bool IsTlsFault(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException)
                return true;
        }
        return false;
    }

    private static IOException TlsFailure(ConnectionConfig config, ServerCertificateCheck check, Exception e) =>
        new(check.Refusal is { } refusal
            ? $"The TLS connection to {config.Host} failed: {refusal}."
            : $"The TLS connection to {config.Host} failed; the room server may not speak TLS: {e.GetBaseException().Message}", e);

    private static bool IsLoopback(IPAddress address) =>
        IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    private static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IsLoopback(address));

    private static async Task<byte[]?> ReadFrameAsync(Stream stream, int maxFrame, CancellationToken token)
    {
        var header = new byte[4];
        if (!await ReadExactlyOrEndAsync(stream, header, token).ConfigureAwait(false))
            return null;
        var length = Frame.ReadLength(header, maxFrame);
        var payload = new byte[length];
        if (!await ReadExactlyOrEndAsync(stream, payload, token).ConfigureAwait(false))
            throw new IOException("The connection ended inside a frame.");
        return payload;
    }

    private static async Task<bool> ReadExactlyOrEndAsync(Stream stream, byte[] buffer, CancellationToken token)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0)
            {
                if (read == 0)
                    return false;
                throw new IOException("The connection ended inside a frame.");
            }
            read += n;
        }
        return true;
    }

    private async Task ReadLoopAsync()
    {
        var reason = DisconnectReasons.Unknown;
        var text = "The connection was closed.";
        try
        {
            while (true)
            {
                var payload = await ReadFrameAsync(_stream, _maxFrame, _stop.Token).ConfigureAwait(false);
                if (payload is null)
                    break;
                Interlocked.Exchange(ref _lastInbound, _time.GetTimestamp());
                var message = _catalog.Decode(payload);
                if (message is DisconnectMessage disconnect)
                {
                    _serverReason = DisconnectReasons.Normalize(disconnect.Reason);
                    _serverText = disconnect.Text;
                    continue;
                }
                if (message is PongMessage)
                    continue;
                // Frames wait in memory until the game pumps the events: a server that outruns it is dropped.
                if (Interlocked.Add(ref _pendingBytes, payload.Length) > _maxPending)
                {
                    text = $"The client could not keep up with the server: more than {_maxPending} bytes were waiting.";
                    break;
                }
                _onMessage(message, payload.Length);
            }
        }
        catch (ProtocolException e)
        {
            text = "The server sent a bad frame: " + e.Message;
        }
#pragma warning disable CA1031 // Any fault of the link is reported as a lost connection, never thrown.
        catch (Exception e)
#pragma warning restore CA1031
        {
            text = e.Message;
        }
        _ended.TrySetResult();
        Close(reason, text);
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            var reader = _outbound.Reader;
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                    await _stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                await _stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
        }
#pragma warning disable CA1031 // A failed write means the link is gone; the read side reports it.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Close(DisconnectReasons.Unknown, e.Message);
        }
    }

    private async Task KeepAliveLoopAsync()
    {
        var deadAfter = _keepAlive * ProtocolInfo.DeadLinkIntervals;
        try
        {
            while (Volatile.Read(ref _closed) == 0)
            {
                await Task.Delay(_keepAlive, _time, _stop.Token).ConfigureAwait(false);
                if (_time.GetElapsedTime(Interlocked.Read(ref _lastInbound)) > deadAfter)
                {
                    Close(DisconnectReasons.Unknown, "The server stopped answering.");
                    return;
                }
                Send(PingMessage.Instance);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

}
