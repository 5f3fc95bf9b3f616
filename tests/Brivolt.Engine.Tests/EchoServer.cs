using Brivolt.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brivolt.Engine.Tests;

/// <summary>A real HTTP server on a free loopback port that echoes requests and can stall, fail, redirect or flood.</summary>
internal sealed class EchoServer : IAsyncDisposable
{
    private LocalHttpServer _server = null!;
    private int _formPosts;

    public string BaseUrl => _server.BaseUrl;

    /// <summary>How many form posts reached this server.</summary>
    public int FormPosts => Volatile.Read(ref _formPosts);

    public static async Task<EchoServer> StartAsync()
    {
        var server = new EchoServer();
        server._server = await LocalHttpServer.StartAsync(app => Map(app, server));
        return server;
    }

    private static void Map(WebApplication app, EchoServer server)
    {
        app.MapGet("/hello", () => "hello 💰");
        app.MapPost("/form", async (HttpRequest r) =>
        {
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
            while (!c.RequestAborted.IsCancellationRequested)
                await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            return "late";
        });
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
