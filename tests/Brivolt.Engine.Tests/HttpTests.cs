using System.Net;
using System.Net.Sockets;

namespace Brivolt.Engine.Tests;

public sealed class HttpTests
{
    private static async Task<WebRequest> Complete(WebRequest request)
    {
        request.Send();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
        }

        Assert.True(request.IsDone, "the request did not complete");
        return request;
    }

    [Fact]
    public async Task Posts_form_fields_and_raw_bodies_with_a_header()
    {
        await using var server = await LocalHttpServer.StartAsync();
        using var http = new HttpService();

        var form = await Complete(http.PostForm(server.BaseUrl + "/form", [new("name", "ann & co"), new("pass", "p=1")]));
        var raw = await Complete(http.PostRaw(server.BaseUrl + "/raw", "{\"points\":3}").SetHeader("X-Token", "abc"));

        Assert.True(form.Delivered);
        Assert.Equal("name=ann & co;pass=p=1", form.Text);
        Assert.True(raw.Delivered);
        Assert.Equal("application/json|abc|{\"points\":3}", raw.Text);
    }

    [Fact]
    public async Task Failures_are_results_with_an_error_text()
    {
        await using var server = await LocalHttpServer.StartAsync();
        using var http = new HttpService();
        var closedPort = FreePort();

        var status = await Complete(http.Get(server.BaseUrl + "/fail"));
        var slow = http.Get(server.BaseUrl + "/slow");
        slow.Timeout = TimeSpan.FromMilliseconds(200);
        await Complete(slow);
        var refused = await Complete(http.Get($"http://127.0.0.1:{closedPort}/x"));
        var badScheme = await Complete(http.Get("file:///etc/passwd"));

        Assert.False(status.Delivered);
        Assert.Equal(500, status.StatusCode);
        Assert.Equal("broken", status.Text);
        Assert.Contains("500", status.Error, StringComparison.Ordinal);
        Assert.False(slow.Delivered);
        Assert.Contains("timed out", slow.Error, StringComparison.Ordinal);
        Assert.False(refused.Delivered);
        Assert.NotEmpty(refused.Error);
        Assert.False(badScheme.Delivered);
        Assert.Contains("http", badScheme.Error, StringComparison.Ordinal);
        Assert.Equal(TimeSpan.FromSeconds(15), http.DefaultTimeout);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
