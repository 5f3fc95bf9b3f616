using System.Net;
using System.Text.Json;
using Brivolt.SignIn;

namespace Zeltor.Server.Login;

/// <summary>Asks the web service with a signed request; any failure means "could not tell".</summary>
public sealed class HttpAccountDirectory : IAccountDirectory
{
    private readonly HttpClient _http;
    private readonly Uri _baseUrl;
    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public HttpAccountDirectory(HttpClient http, Uri baseUrl, byte[] secret, TimeProvider? time = null)
    {
        _http = http;
        _baseUrl = baseUrl;
        _secret = secret;
        _time = time ?? TimeProvider.System;
    }

    public async Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken)
    {
        var query = AccountLookup.BuildQuery(_secret, name, _time.GetUtcNow());
        var url = new Uri(_baseUrl.AbsoluteUri.TrimEnd('/') + AccountLookup.Path + "?" + query);
        try
        {
            using var response = await _http.GetAsync(url, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return null;
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            using var json = JsonDocument.Parse(body);
            return json.RootElement.TryGetProperty("exists", out var exists) && exists.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? exists.GetBoolean()
                : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
