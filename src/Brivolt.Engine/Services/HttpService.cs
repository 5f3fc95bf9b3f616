namespace Brivolt.Engine;

/// <summary>
/// Makes HTTP requests over one <see cref="HttpClient"/> shared by the whole process. Requests are
/// <see cref="WebRequest"/> objects: yield one from a frame task to send it and resume when it completes.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>
    /// The default cap on a reply body: about forty times the largest reply the game reads (a sign-in reply with its
    /// token), so that a hostile or broken server cannot fill the memory.
    /// </summary>
    public const int DefaultMaxReplyBytes = 16 * 1024;

    // Plain GETs may follow a few redirects (never from https to http). A request that sends a body or headers of its
    // own (a password, a token) follows none: its data goes only to the address it was given.
    private static readonly HttpClient FollowingClient = CreateClient(followRedirects: true);
    private static readonly HttpClient NonFollowingClient = CreateClient(followRedirects: false);

    private readonly CancellationTokenSource _shutdown = new();

    /// <summary>Creates the service.</summary>
    /// <param name="defaultTimeout">The timeout of new requests; 15 seconds when null.</param>
    public HttpService(TimeSpan? defaultTimeout = null) => DefaultTimeout = defaultTimeout ?? TimeSpan.FromSeconds(15);

    /// <summary>The timeout given to new requests.</summary>
    public TimeSpan DefaultTimeout { get; set; }

    /// <summary>The largest reply body new requests accept; a longer one ends the request as not delivered.</summary>
    public int MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    internal static HttpClient ClientFor(bool followRedirects) => followRedirects ? FollowingClient : NonFollowingClient;

    internal CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>A GET request for <paramref name="url"/>.</summary>
    public WebRequest Get(string url) => new(this, HttpMethod.Get, url, null);

    /// <summary>A POST of form fields (application/x-www-form-urlencoded).</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var list = fields.ToList();
        return new WebRequest(this, HttpMethod.Post, url, () => new FormUrlEncodedContent(list));
    }

    /// <summary>A POST of a raw text body with its content type.</summary>
    public WebRequest PostRaw(string url, string body, string contentType = "application/json")
    {
        var text = body ?? string.Empty;
        return new WebRequest(this, HttpMethod.Post, url, () =>
        {
            var content = new StringContent(text, System.Text.Encoding.UTF8);
            content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            return content;
        });
    }

    private static HttpClient CreateClient(bool followRedirects) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = 5,
    })
    {
        // Each request has its own timeout (WebRequest.Timeout).
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Cancels every request in flight (they end as not delivered) and every request sent later.</summary>
    public void Dispose() => _shutdown.Cancel();
}
