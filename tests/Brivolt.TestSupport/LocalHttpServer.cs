using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Brivolt.TestSupport;

/// <summary>
/// A small real HTTP server on a free loopback port that answers the routes a test maps: a stand-in for a service
/// whose faults the real one never shows, or a peer that checks what it is sent.
/// </summary>
public sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private LocalHttpServer(WebApplication app)
    {
        _app = app;
        BaseUrl = app.Urls.First();
    }

    /// <summary>The server's address, such as http://127.0.0.1:40123 (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>Starts a server with the routes <paramref name="map"/> adds (<c>app.MapGet(...)</c>, ...).</summary>
    public static async Task<LocalHttpServer> StartAsync(Action<WebApplication> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync().ConfigureAwait(false);
        return new LocalHttpServer(app);
    }

    /// <summary>Stops listening: what asks it afterwards finds nothing there.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
