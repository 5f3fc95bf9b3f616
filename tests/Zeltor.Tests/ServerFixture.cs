using Zeltor.Server;
using Zeltor.Server.Login;

namespace Zeltor.Tests;

/// <summary>A real room server on free loopback ports with a fast clock, in a temporary data folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private TestServer(ZeltorServerHost host, string dataFolder)
    {
        Host = host;
        DataFolder = dataFolder;
    }

    public ZeltorServerHost Host { get; }

    public string DataFolder { get; }

    public int Port => Host.TcpPort;

    public static async Task<TestServer> StartAsync(Action<ZeltorServerOptions>? configure = null, IAccountDirectory? accounts = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "zeltor-tests", Guid.NewGuid().ToString("N"));
        var options = new ZeltorServerOptions
        {
            TcpPort = 0,
            HttpPort = 0,
            DataFolder = data,
            SignInSecret = TestSecret,
        };
        options.Game.ClockTick = TimeSpan.FromMilliseconds(20);
        options.Limits.RoomListWindow = TimeSpan.FromMilliseconds(10);
        configure?.Invoke(options);
        var host = await ZeltorServerHost.StartAsync(options, accounts: accounts);
        return new TestServer(host, data);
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
