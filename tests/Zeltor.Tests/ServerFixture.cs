using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Server;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

/// <summary>
/// A real room server on free loopback ports, in a temporary data folder: with a fast real clock, or on a
/// fake clock that only the test moves (<see cref="StartOnFakeClockAsync"/>).
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private TestServer(ZeltorServerHost host, string dataFolder, FakeTimeProvider? time)
    {
        Host = host;
        DataFolder = dataFolder;
        _time = time;
    }

    private readonly FakeTimeProvider? _time;

    public ZeltorServerHost Host { get; }

    /// <summary>The fake clock; only servers started on one have it.</summary>
    public FakeTimeProvider Time => _time ?? throw new InvalidOperationException("This server runs on the real clock.");

    public string DataFolder { get; }

    public int Port => Host.TcpPort;

    public static Task<TestServer> StartAsync(Action<ZeltorServerOptions>? configure = null, IAccountDirectory? accounts = null) =>
        StartAsync(configure, accounts, time: null);

    /// <summary>
    /// A server whose rounds, room-list window, rate limits and idle checks move only when the test advances
    /// <see cref="Time"/>. Keep-alives are slow here, so a long jump of the clock does not look like a silent link.
    /// </summary>
    public static Task<TestServer> StartOnFakeClockAsync(Action<ZeltorServerOptions>? configure = null) =>
        StartAsync(o =>
        {
            o.Limits.KeepAliveMilliseconds = 60000;
            configure?.Invoke(o);
        }, accounts: null, new FakeTimeProvider());

    private static async Task<TestServer> StartAsync(Action<ZeltorServerOptions>? configure, IAccountDirectory? accounts, FakeTimeProvider? time)
    {
        var data = Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N"));
        var options = TestServers.RoomOptions(data);
        options.HttpPort = 0;
        options.SignInSecret = TestSecret;
        options.Game.ClockTick = TimeSpan.FromMilliseconds(20);
        options.Limits.RoomListWindow = RoomListWindow;
        if (time is not null)
            options.TimeProvider = time;
        configure?.Invoke(options);
        var host = await ZeltorServerHost.StartAsync(options, accounts: accounts);
        return new TestServer(host, data, time);
    }

    /// <summary>Lets a room-list change go out: on the fake clock the coalescing window must pass; the real one passes by itself.</summary>
    public void PassRoomListWindow()
    {
        if (_time is not null)
            _time.Advance(RoomListWindow);
    }

    public static readonly TimeSpan RoomListWindow = TimeSpan.FromMilliseconds(10);

    /// <summary>Moves the fake clock on by <paramref name="ticks"/> steps of <paramref name="step"/>, firing what falls due on the way.</summary>
    public void Advance(TimeSpan step, int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
            Time.Advance(step);
    }

    public const string TestSecret = "a-test-secret-of-enough-length-0123456789";

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
