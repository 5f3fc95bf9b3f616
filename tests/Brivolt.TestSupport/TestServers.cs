using System.Text;
using Brivolt.WebService.Hosting;
using Zeltor.Server;
using Zeltor.Server.Login;

namespace Brivolt.TestSupport;

/// <summary>
/// The real room server and web service as tests start them: in this process, on free loopback ports, with their
/// data in the test's folder and one sign-in secret they share.
/// </summary>
public static class TestServers
{
    /// <summary>The sign-in secret both servers of a test share.</summary>
    public const string Secret = "a test secret shared by both servers";

    /// <summary>A web service on any free loopback port, with its data in <paramref name="dataFolder"/> and a sign-in limit no test reaches by accident.</summary>
    public static WebServiceOptions WebOptions(string dataFolder) => new()
    {
        Urls = ["http://127.0.0.1:0"],
        DataFolder = dataFolder,
        SignInSecret = Secret,
        SignInPermitLimit = 100_000,
    };

    /// <summary>A room server on any free loopback TCP port, WebSocket off, with its data in <paramref name="dataFolder"/>.</summary>
    public static ZeltorServerOptions RoomOptions(string dataFolder) => new()
    {
        TcpPort = 0,
        HttpPort = -1,
        DataFolder = dataFolder,
        SignInSecret = Secret,
    };

    /// <summary>
    /// Waits until the web service answers an account look-up as the room server asks it. The first one in a fresh
    /// process compiles the whole path on both sides, which on a loaded machine outlasts the room server's wait for
    /// it and would refuse the first login of a test as if the service were down.
    /// </summary>
    private static async Task WaitUntilLookupsAnswerAsync(string webBaseUrl)
    {
        using var http = new HttpClient();
        var directory = new HttpAccountDirectory(http, new Uri(webBaseUrl), Encoding.UTF8.GetBytes(Secret));
        await Wait.UntilAsync(async () => await directory.IsAccountAsync("warm-up", CancellationToken.None).ConfigureAwait(false) is not null,
            $"the web service at {webBaseUrl} to answer account look-ups", timeout: TimeSpan.FromMinutes(1), pause: TimeSpan.FromMilliseconds(50)).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts a web service (data in <paramref name="folder"/>/web) and a room server (data in <paramref name="folder"/>/room)
    /// that asks it about accounts; <paramref name="configureRoom"/> changes the room server's options first.
    /// </summary>
    public static async Task<(RunningWebService Web, ZeltorServerHost Room)> StartPairAsync(string folder, Action<ZeltorServerOptions>? configureRoom = null)
    {
        var web = await WebServiceHost.StartAsync(WebOptions(Path.Combine(folder, "web"))).ConfigureAwait(false);
        try
        {
            await WaitUntilLookupsAnswerAsync(web.BaseUrl).ConfigureAwait(false);
            var options = RoomOptions(Path.Combine(folder, "room"));
            options.WebServiceUrl = web.BaseUrl;
            configureRoom?.Invoke(options);
            return (web, await ZeltorServerHost.StartAsync(options).ConfigureAwait(false));
        }
        catch
        {
            await web.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
