using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Brivolt.WebService.Hosting;

namespace Brivolt.WebService.Tests;

public sealed class BadInputTests
{
    private const string Form = "application/x-www-form-urlencoded";
    private const string Json = "application/json";
    private const int Limit = 1024;

    private static readonly string Oversized = "username=Alice_1&password=" + new string('p', Limit);

    public static TheoryData<string, string?, byte[], string> Cases => new()
    {
        // path, content type, body, what the message says
        { "/auth/auth.php", "text/plain", "username=a&password=b"u8.ToArray(), "must be a form" },
        { "/auth/auth.php", Json, """{"username":"a","password":"b"}"""u8.ToArray(), "must be a form" },
        { "/auth/auth.php", null, "username=a&password=b"u8.ToArray(), "must be a form" },
        { "/auth/auth.php", Form, "username=Alice_1"u8.ToArray(), "Missing field: password" },
        { "/auth/auth.php", Form, "password=whatever1"u8.ToArray(), "Missing field: username" },
        { "/auth/auth.php", Form, [], "Missing field: username" },
        { "/auth/auth.php", Form, "username=Alice%2&password=x"u8.ToArray(), "percent-escape" },
        { "/auth/auth.php", Form, "username=Alice%FF&password=x"u8.ToArray(), "not UTF-8" },
        { "/auth/auth.php", Form, [.. "username=Alice"u8, 0xC3, 0x28, .. "&password=x"u8], "not UTF-8" },
        { "/auth/auth.php", Form, Encoding.ASCII.GetBytes(Oversized), "larger than 1024 bytes" },
        { "/auth/register.php", Form, "username=Alice_1&password=password1"u8.ToArray(), "must be JSON" },
        { "/auth/register.php", "text/json", """{"username":"a","password":"b"}"""u8.ToArray(), "must be JSON" },
        { "/auth/register.php", Json, """{"username":"Alice_1","password":"""u8.ToArray(), "not valid JSON" },
        { "/auth/register.php", Json, [], "not valid JSON" },
        { "/auth/register.php", Json, """["Alice_1","password1"]"""u8.ToArray(), "not valid JSON" },
        { "/auth/register.php", Json, """{"username":7,"password":"password1"}"""u8.ToArray(), "not valid JSON" },
        { "/auth/register.php", Json, "null"u8.ToArray(), "must be a JSON object" },
        { "/auth/register.php", Json, """{"username":"Alice_1"}"""u8.ToArray(), "Missing field: password" },
        { "/auth/register.php", Json, """{"password":"password1"}"""u8.ToArray(), "Missing field: username" },
        { "/auth/register.php", Json, [.. """{"username":"Al"""u8, 0xFF, .. """ce","password":"password1"}"""u8], "not valid JSON" },
        { "/auth/register.php", Json, Encoding.ASCII.GetBytes($$"""{"username":"Alice_1","password":"{{new string('p', Limit)}}"}"""), "larger than 1024 bytes" },
        { "/auth/update_points.php", Json, """{"username":"a","newPoints":3}"""u8.ToArray(), "must be a form" },
        { "/auth/update_points.php", Form, "username=Alice_1"u8.ToArray(), "Missing field: newPoints" },
        { "/auth/update_points.php", Form, "username=Alice_1&newPoints=%FF"u8.ToArray(), "not UTF-8" },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task Bad_input_gets_a_400_with_a_clear_message(string path, string? contentType, byte[] body, string message)
    {
        await using var service = await TestService.StartAsync(customize: Limited);
        foreach (var chunked in new[] { false, true })
        {
            using HttpContent content = chunked ? new StreamContent(new NoLengthStream(body)) : new ByteArrayContent(body);
            if (contentType is not null)
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

            using var response = await service.Http.PostAsync(path, content, TestContext.Current.CancellationToken);

            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
            var text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
            Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);
            var reply = await TestService.ReadAsync(response);
            Assert.False(reply.Success);
            Assert.Contains(message, reply.Message, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(service.Logs, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_charset_parameter_and_upper_case_media_types_are_accepted()
    {
        await using var service = await TestService.StartAsync();
        using var register = new StringContent("""{"username":"Jules","password":"password1"}""", Encoding.UTF8);
        register.Headers.ContentType = MediaTypeHeaderValue.Parse("Application/JSON; charset=utf-8");
        using var response = await service.Http.PostAsync("/auth/register.php", register, TestContext.Current.CancellationToken);
        Assert.True((await TestService.ReadAsync(response)).Success);

        // Percent-escapes and '+' decode as a form does; the password is exactly what was registered.
        using var signIn = new StringContent("username=Jules&password=pass%77ord1&extra=+", Encoding.UTF8);
        signIn.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=UTF-8");
        using var signedIn = await service.Http.PostAsync("/auth/auth.php", signIn, TestContext.Current.CancellationToken);
        Assert.True((await TestService.ReadAsync(signedIn)).Success);
    }

    [Fact]
    public async Task Unicode_passwords_and_form_encoding_round_trip()
    {
        await using var service = await TestService.StartAsync();
        const string Password = "pässwörd 🗳️ &=+%";
        await service.RegisteredAsync("Kim", Password);
        Assert.True((await service.SignInReplyAsync("Kim", Password)).Success);
        Assert.False((await service.SignInReplyAsync("Kim", Password.Trim('%'))).Success);
    }

    private static WebServiceOptions Limited(WebServiceOptions options) => options with { MaxBodyBytes = Limit };

    /// <summary>A body stream without a length, so the client sends it chunked.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
