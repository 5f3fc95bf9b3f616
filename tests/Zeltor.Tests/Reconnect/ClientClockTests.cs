using System.Net;
using System.Net.Sockets;
using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Zeltor.Tests;

/// <summary>
/// The client's own clock (<see cref="ConnectionConfig.TimeProvider"/>): its keep-alives, its dead-link check and its
/// reconnect window run on a fake clock that only the test moves, so none of them waits in real time.
/// </summary>
public sealed class ClientClockTests
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(50);

    [Fact]
    public async Task Keep_alives_follow_the_client_s_clock_and_a_silent_server_is_dropped_after_three_intervals()
    {
        var time = new TimerCountingClock();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var cancel = TestContext.Current.CancellationToken;
        using var c = new TestClient();
        c.Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port, TimeProvider = time });
        using var server = await listener.AcceptTcpClientAsync(cancel);
        var stream = server.GetStream();
        await ReadFrameAsync(stream, cancel);
        await stream.WriteAsync(Frame.Encode(new WelcomeMessage(1, "fake", (int)KeepAlive.TotalMilliseconds, 65536)), cancel);
        Assert.True(c.WaitFor(ZeltorEvent.Connection).Params["success"]);

        // Each ping is answered: however far the clock goes, the link stays.
        var start = time.GetTimestamp();
        var answered = start;
        for (var pings = 0; pings < 5; pings++)
        {
            var ping = ReadFrameAsync(stream, cancel);
            // The keep-alive loop waits on a pool thread: the clock moves only once its next wait is set, or a busy
            // machine could run the clock past the wait before it starts. It stops short of the dead-link check too:
            // a pong that the client has not read yet must not count as late.
            c.Until(() => time.Timers > pings, "the keep-alive's wait", 5000);
            var cap = time.GetUtcNow() + 2 * KeepAlive;
            c.Until(() => ping.IsCompleted || Advance(time, until: cap), "a ping", 5000);
            Assert.IsType<PingMessage>(MessageCatalog.Default.Decode(await ping));
            await stream.WriteAsync(Frame.Encode(PongMessage.Instance), cancel);
            answered = time.GetTimestamp();
        }

        Assert.True(c.Client.IsConnected);
        // By the fake clock: on the real one, five intervals would have let the fake one run on for a minute.
        Assert.InRange(time.GetElapsedTime(start), 4 * KeepAlive, TimeSpan.FromSeconds(5));

        // Then silence: the loss comes once three intervals have passed on that clock.
        var lost = c.Events.Count;
        c.Until(() => c.Events.Skip(lost).Any(e => e.Type == ZeltorEvent.ConnectionLost) || Advance(time), "the loss", 5000);
        // Never before three intervals; a little after, as the keep-alive loop wakes on the stepped clock.
        Assert.InRange(time.GetElapsedTime(answered), 3 * KeepAlive, TimeSpan.FromSeconds(3));
        Assert.Equal("unknown", c.Last(ZeltorEvent.ConnectionLost)!.Params["reason"].AsString());
    }

    [Fact]
    public async Task The_reconnect_window_runs_on_the_client_s_clock_and_gives_up_when_it_closes()
    {
        var time = new FakeTimeProvider();
        await using var server = await TestServer.StartOnFakeClockAsync();
        await using var proxy = new FaultProxy(server.Port);
        using var ann = new TestClient(configure: config =>
        {
            config.TimeProvider = time;
            config.ReconnectWindow = TimeSpan.FromSeconds(10);
        });
        ann.Login(proxy.Port, "ann");
        // A join answered after the login: the resume key, sent right after the login, is in.
        ann.JoinByName("General (PG)");
        var start = time.GetUtcNow();

        proxy.Down();
        ann.WaitFor(ZeltorEvent.ConnectionInterrupted);
        Assert.True(ann.Client.IsReconnecting);
        Assert.Equal(TimeSpan.FromSeconds(10), ann.Client.ReconnectTimeLeft);
        time.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(TimeSpan.FromSeconds(6), ann.Client.ReconnectTimeLeft);

        // The attempts fail at the proxy and pause on the same clock, until the window closes.
        var lost = ann.Events.Count;
        ann.Until(() => ann.Events.Skip(lost).Any(e => e.Type == ZeltorEvent.ConnectionLost) || Advance(time, TimeSpan.FromMilliseconds(250)), "giving up", 10000);
        var loss = ann.Last(ZeltorEvent.ConnectionLost)!;
        Assert.Equal("unknown", loss.Params["reason"].AsString());
        Assert.Equal("The connection could not be restored in time.", loss.Params["message"].AsString());
        // It gives up when the next pause would end past the window.
        Assert.InRange(time.GetUtcNow() - start, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10.25));
        Assert.Equal(TimeSpan.Zero, ann.Client.ReconnectTimeLeft);
    }

    /// <summary>A fake clock that counts the timers set on it, so a test can tell that a wait has begun.</summary>
    private sealed class TimerCountingClock : FakeTimeProvider
    {
        private int _timers;

        public int Timers => Volatile.Read(ref _timers);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Interlocked.Increment(ref _timers);
            return base.CreateTimer(callback, state, dueTime, period);
        }
    }

    // One small step of the fake clock per pump, never past until; false, so that the wait goes on.
    private static bool Advance(FakeTimeProvider time, TimeSpan? step = null, DateTimeOffset? until = null)
    {
        if (until is null || time.GetUtcNow() + (step ?? Step) <= until)
        {
            time.Advance(step ?? Step);
        }

        Thread.Sleep(1);
        return false;
    }

    private static async Task<byte[]> ReadFrameAsync(NetworkStream stream, CancellationToken cancel)
    {
        var header = new byte[4];
        await stream.ReadExactlyAsync(header, cancel);
        var body = new byte[Frame.ReadLength(header, 65536)];
        await stream.ReadExactlyAsync(body, cancel);
        return body;
    }
}
