/*
 * Runs an ASP.NET Core application in the test process, so that HTTP client code meets real
 * sockets. StartAsync is the way to get an instance: it maps the routes, starts listening and
 * hands over a server that the caller must dispose. Handlers share no state with the test apart
 * from the form-post counter.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brivolt.Engine.Tests;

/// <summary>A small real HTTP server on a free loopback port: echoes requests and can stall or fail.</summary>
internal sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Request handlers may run in parallel, so this is raised with Interlocked and read with
    /// Volatile.
    /// </summary>
    private int _formPosts;

    private LocalHttpServer(WebApplication app) => _app = app;

    /// <summary>
    /// Port 0 lets the system choose a free port, and the real address is known once the
    /// application has started.
    /// </summary>
    public string BaseUrl => _app.Urls.First();

    /// <summary>How many form posts reached this server.</summary>
    public int FormPosts => Volatile.Read(ref _formPosts);

    public static async Task<LocalHttpServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LocalHttpServer(app);
        app.MapGet("/hello", () => "hello 💰");
        app.MapPost("/form", async (HttpRequest r) =>
        {
            // Counted before the body is read, so a post whose form cannot be parsed still counts
            // as having arrived.
            Interlocked.Increment(ref server._formPosts);
            var form = await r.ReadFormAsync();
            return $"name={form["name"]};pass={form["pass"]}";
        });
        app.MapPost("/raw", async (HttpRequest r) =>
        {
            using var reader = new StreamReader(r.Body);
            var body = await reader.ReadToEndAsync();
            return $"{r.ContentType}|{r.Headers["X-Token"]}|{body}";
        });
        app.MapGet("/fail", () => Results.Text("broken", statusCode: 500));
        // A redirect to the address in "to", keeping the method and the body (307), as a hostile server would send.
        app.MapMethods("/redirect", ["GET", "POST"], (HttpContext c) =>
        {
            c.Response.StatusCode = StatusCodes.Status307TemporaryRedirect;
            c.Response.Headers.Location = c.Request.Query["to"].ToString();
        });
        app.MapGet("/bytes/{count:int}", (int count) => Results.Text(new string('x', count)));
        app.MapGet("/endless", async (HttpContext c) =>
        {
            var chunk = new byte[64 * 1024];
            // The response has no end of its own: it stops when the client disconnects, so a
            // reader needs its own size limit or timeout.
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // The delay is cancelled when the client gives up, so a timed-out request does not
            // hold the server for the full 30 seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            return "late";
        });
        await app.StartAsync();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
