using Brivolt.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Zeltor.Server;

namespace Brivolt.Bots.Tests;

/// <summary>The real room server in this process, on a free loopback port, with a fast round clock or a fake clock.</summary>
internal sealed class BotServer : IAsyncDisposable
{
    private readonly string _folder;

    private BotServer(ZeltorServerHost host, string folder, FakeTimeProvider? time)
    {
        Host = host;
        _folder = folder;
        Time = time;
    }

    public ZeltorServerHost Host { get; }

    public FakeTimeProvider? Time { get; }

    public int Port => Host.TcpPort;

    public static async Task<BotServer> StartAsync(Action<ZeltorServerOptions>? configure = null, FakeTimeProvider? time = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brivolt-bots-tests", Guid.NewGuid().ToString("N"));
        var options = TestServers.RoomOptions(folder);
        options.Game.ClockTick = TimeSpan.FromMilliseconds(15);
        options.Limits.RoomListWindow = TimeSpan.FromMilliseconds(5);
        if (time is not null)
        {
            options.TimeProvider = time;
            // A jump of the fake clock must not look like a silent link.
            options.Limits.KeepAliveMilliseconds = 60000;
        }

        configure?.Invoke(options);
        return new BotServer(await ZeltorServerHost.StartAsync(options), folder, time);
    }

    public BotOptions Bot(BotRoomPlan plan) => new() { Host = "127.0.0.1", Port = Port, Room = plan, ChatPercent = 100 };

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
