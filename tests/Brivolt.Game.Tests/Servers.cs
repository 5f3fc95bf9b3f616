using Brivolt.WebService.Hosting;
using Zeltor.Server;

[assembly: AssemblyFixture(typeof(Brivolt.Game.Tests.Servers))]

namespace Brivolt.Game.Tests;

/// <summary>The real room server and web service, in-process on free loopback ports, shared by the tests.</summary>
public class Servers : IAsyncLifetime
{
    private int _nameCounter;

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("brivolt-game-tests-").FullName;

    public ZeltorServerHost Room { get; private set; } = null!;

    public RunningWebService Web { get; private set; } = null!;

    public GameSettings Settings => new()
    {
        WebServiceUrl = Web.BaseUrl,
        RoomServerHost = "127.0.0.1",
        RoomServerPort = Room.TcpPort,
    };

    /// <summary>A user name no other test uses.</summary>
    public string UniqueName(string prefix = "p") =>
        $"{prefix}{Environment.ProcessId % 1000}x{Interlocked.Increment(ref _nameCounter)}";

    public async ValueTask InitializeAsync()
    {
        (Web, Room) = await StartAsync(DataFolder, ConfigureRoom);
    }

    /// <summary>Room server options of a derived fixture (a faster clock, for one).</summary>
    protected virtual void ConfigureRoom(ZeltorServerOptions options)
    {
    }

    /// <summary>Starts a web service and a room server that trust each other, with data in <paramref name="folder"/>.</summary>
    public static async Task<(RunningWebService Web, ZeltorServerHost Room)> StartAsync(string folder, Action<ZeltorServerOptions>? configureRoom = null)
    {
        const string secret = "a test secret shared by both servers";
        var web = await WebServiceHost.StartAsync(new WebServiceOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DataFolder = Path.Combine(folder, "web"),
            SignInSecret = secret,
            SignInPermitLimit = 100_000,
        });
        var options = new ZeltorServerOptions
        {
            TcpPort = 0,
            HttpPort = -1,
            DataFolder = Path.Combine(folder, "room"),
            WebServiceUrl = web.BaseUrl,
            SignInSecret = secret,
        };
        configureRoom?.Invoke(options);
        return (web, await ZeltorServerHost.StartAsync(options));
    }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        await Room.DisposeAsync();
        await Web.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }
}
