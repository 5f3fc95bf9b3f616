using Brivolt.TestSupport;

namespace Brivolt.Engine.Tests;

public sealed class HttpTests
{
    private static async Task<WebRequest> Complete(WebRequest request)
    {
        request.Send();
        await Wait.UntilAsync(() => request.IsDone, "the request to complete", timeout: TimeSpan.FromSeconds(20));
        return request;
    }

    [Fact]
    public async Task Posts_form_fields_and_raw_bodies_with_a_header()
    {
        await using var server = await EchoServer.StartAsync();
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
        await using var server = await EchoServer.StartAsync();
        using var http = new HttpService();
        var closedPort = FreePorts.Next();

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

    [Fact]
    public async Task Requests_that_send_data_never_follow_a_redirect_and_plain_gets_do()
    {
        await using var server = await EchoServer.StartAsync();
        await using var elsewhere = await EchoServer.StartAsync();
        using var http = new HttpService();
        var redirect = server.BaseUrl + "/redirect?to=" + Uri.EscapeDataString(elsewhere.BaseUrl + "/form");

        var form = await Complete(http.PostForm(redirect, [new("name", "ann"), new("pass", "secret")]));
        var raw = await Complete(http.PostRaw(redirect, "{\"password\":\"secret\"}").SetHeader("X-Token", "abc"));
        var get = await Complete(http.Get(server.BaseUrl + "/redirect?to=" + Uri.EscapeDataString(server.BaseUrl + "/hello")));

        Assert.Equal(0, elsewhere.FormPosts);
        Assert.All([form, raw], r =>
        {
            Assert.False(r.Delivered);
            Assert.Equal(307, r.StatusCode);
            Assert.Contains("redirect", r.Error, StringComparison.Ordinal);
        });
        Assert.True(get.Delivered);
        Assert.Equal("hello 💰", get.Text);
    }

    [Fact]
    public async Task A_reply_over_the_size_limit_is_not_delivered_and_is_not_read_to_its_end()
    {
        await using var server = await EchoServer.StartAsync();
        using var http = new HttpService();

        var endless = await Complete(http.Get(server.BaseUrl + "/endless"));
        var over = await Complete(http.Get(server.BaseUrl + $"/bytes/{HttpService.DefaultMaxReplyBytes + 1}"));
        var atLimit = await Complete(http.Get(server.BaseUrl + $"/bytes/{HttpService.DefaultMaxReplyBytes}"));

        Assert.All([endless, over], r =>
        {
            Assert.False(r.Delivered);
            Assert.Equal(0, r.StatusCode);
            Assert.Empty(r.Text);
            Assert.Contains($"larger than {HttpService.DefaultMaxReplyBytes} bytes", r.Error, StringComparison.Ordinal);
        });
        Assert.True(atLimit.Delivered);
        Assert.Equal(HttpService.DefaultMaxReplyBytes, atLimit.Text.Length);
    }
}
