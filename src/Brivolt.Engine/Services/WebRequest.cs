using System.Text;

namespace Brivolt.Engine;

/// <summary>
/// One HTTP request. Yield it from a frame task (it is sent then, if <see cref="Send"/> was not called) and read the
/// outcome when the task resumes: <see cref="Delivered"/>, <see cref="Text"/>, <see cref="Error"/>.
/// </summary>
public sealed class WebRequest
{
    private readonly HttpService _service;
    private readonly Func<HttpContent>? _content;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private volatile bool _done;
    private Task? _sending;

    internal WebRequest(HttpService service, HttpMethod method, string url, Func<HttpContent>? content)
    {
        _service = service;
        Method = method;
        Url = url ?? string.Empty;
        _content = content;
        Timeout = service.DefaultTimeout;
        MaxReplyBytes = service.MaxReplyBytes;
    }

    /// <summary>The request's address.</summary>
    public string Url { get; }

    /// <summary>GET or POST.</summary>
    public HttpMethod Method { get; }

    /// <summary>How long to wait for the whole response; 15 seconds unless set.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The largest reply body accepted; a longer one ends the request as not delivered, unread.</summary>
    public int MaxReplyBytes { get; set; }

    /// <summary>True once sent.</summary>
    public bool IsSent => _sending is not null;

    /// <summary>True once the request completed, delivered or not.</summary>
    public bool IsDone => _done;

    /// <summary>True when a response with a success status (2xx) arrived.</summary>
    public bool Delivered { get; private set; }

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body as text (also for error statuses); empty when nothing arrived.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Why the request was not delivered; empty when it was.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Adds a request header (for example an authorisation header of a raw POST).</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (IsSent)
        {
            throw new InvalidOperationException("Headers must be set before the request is sent.");
        }

        _headers[name] = value ?? string.Empty;
        return this;
    }

    /// <summary>Sends the request now (a second call does nothing). Returns the request, to yield it.</summary>
    public WebRequest Send()
    {
        _sending ??= RunAsync();
        return this;
    }

    internal void SendIfNotSent(EngineHost host) => Send();

    private async Task RunAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(false, 0, string.Empty, $"Not an http or https address: '{Url}'");
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_service.ShutdownToken);
        timeout.CancelAfter(Timeout);
        try
        {
            using var message = new HttpRequestMessage(Method, uri);
            if (_content is not null)
            {
                message.Content = _content();
            }

            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }

            var sendsData = _content is not null || _headers.Count > 0;
            using var response = await HttpService.ClientFor(followRedirects: !sendsData)
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, timeout.Token).ConfigureAwait(false);
            if (body is null)
            {
                Finish(false, 0, string.Empty, $"The reply was larger than {MaxReplyBytes} bytes");
                return;
            }

            var ok = response.IsSuccessStatusCode;
            var status = (int)response.StatusCode;
            var error = ok ? string.Empty : $"HTTP {status} {response.ReasonPhrase}";
            if (status is >= 300 and < 400 && sendsData)
            {
                error += " (a redirect, not followed: this request sends data)";
            }

            Finish(ok, status, body, error);
        }
        catch (OperationCanceledException) when (!_service.ShutdownToken.IsCancellationRequested)
        {
            Finish(false, 0, string.Empty, $"Request timed out after {Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            // The host shut down; nobody is waiting any more.
            Finish(false, 0, string.Empty, "Request cancelled");
        }
        catch (HttpRequestException ex)
        {
            Finish(false, 0, string.Empty, ex.Message);
        }
#pragma warning disable CA1031 // Any transport failure is a "not delivered" result, never an exception across components.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Finish(false, 0, string.Empty, ex.Message);
        }
    }

    /// <summary>The body as UTF-8 text, or null when it is longer than <see cref="MaxReplyBytes"/> (then read no further).</summary>
    private async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken cancellationToken)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[MaxReplyBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false)) > 0)
            {
                length += read;
            }

            if (length > MaxReplyBytes)
            {
                return null;
            }

            var text = buffer.AsSpan(0, length);
            return Encoding.UTF8.GetString(text.StartsWith(Encoding.UTF8.Preamble) ? text[Encoding.UTF8.Preamble.Length..] : text);
        }
    }

    private void Finish(bool delivered, int status, string body, string error)
    {
        Delivered = delivered;
        StatusCode = status;
        Text = body;
        Error = error;
        _done = true;
    }
}
