using Brivolt.TestSupport;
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
        (Web, Room) = await TestServers.StartPairAsync(DataFolder, options =>
        {
            // Every client of the run comes from loopback, and the tests that cut links run side by side.
            options.Limits.MaxKeptSeatsPerAddress = 1000;
            ConfigureRoom(options);
        });
    }

    /// <summary>Room server options of a derived fixture (a faster clock, for one).</summary>
    protected virtual void ConfigureRoom(ZeltorServerOptions options)
    {
    }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        await Room.DisposeAsync();
        await Web.DisposeAsync();
        Directory.Delete(DataFolder, recursive: true);
    }
}
