using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brivolt.Engine.Tests;

/// <summary>A small real HTTP server on a free loopback port: echoes requests and can stall or fail.</summary>
internal sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<LocalHttpServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/hello", () => "hello 💰");
        app.MapPost("/form", async (HttpRequest r) =>
        {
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
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            return "late";
        });
        await app.StartAsync();
        var address = app.Urls.First();
        return new LocalHttpServer(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
