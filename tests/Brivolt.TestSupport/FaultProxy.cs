using System.Net;
using System.Net.Sockets;

namespace Brivolt.TestSupport;

/// <summary>
/// A TCP proxy on loopback between a client and the server that can cut every link (and refuse new ones while
/// down), stall them (bytes held, sockets open) or slow them (a pause before each chunk).
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly List<TcpClient> _links = [];
    private volatile bool _down;
    private volatile bool _stalled;

    public FaultProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>When the last link was let through (<see cref="System.Diagnostics.Stopwatch"/> ticks), 0 before the first.</summary>
    public long LastLinkTimestamp { get; private set; }

    /// <summary>A pause before each forwarded chunk; zero forwards at once.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Cuts every link (a reset both ways, as a broken network gives) and refuses new ones until <see cref="Up"/>.</summary>
    public void Down()
    {
        _down = true;
        List<TcpClient> links;
        lock (_lock)
        {
            links = [.. _links];
            _links.Clear();
        }
        // Every socket set to reset first: a pump that sees its side go must not close the other side cleanly.
        foreach (var link in links)
            ArmReset(link);
        foreach (var link in links)
            link.Dispose();
    }

    public void Up() => _down = false;

    private static void ArmReset(TcpClient link)
    {
        try
        {
            link.Client?.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Holds every byte (both ways) without closing anything, until <see cref="Resume"/>.</summary>
    public void Stall() => _stalled = true;

    public void Resume() => _stalled = false;

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (_down)
            {
                ArmReset(inbound);
                inbound.Dispose();
                continue;
            }
            // Small frames go at once both ways, as on a direct link.
            inbound.NoDelay = true;
            var outbound = new TcpClient { NoDelay = true };
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_lock)
            {
                _links.Add(inbound);
                _links.Add(outbound);
            }
            LastLinkTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16384];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                var n = await input.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                    break;
                while (_stalled && !_down)
                    await Task.Delay(5, _stop.Token);
                if (Delay > TimeSpan.Zero)
                    await Task.Delay(Delay, _stop.Token);
                await output.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException or InvalidOperationException)
        {
        }
        if (_down)
        {
            ArmReset(from);
            ArmReset(to);
        }
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Down();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
