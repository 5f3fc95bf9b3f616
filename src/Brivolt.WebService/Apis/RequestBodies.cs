using System.Text;
using System.Text.Json;
using Microsoft.Net.Http.Headers;

namespace Brivolt.WebService.Apis;

/// <summary>
/// Reads the small form and JSON bodies of the auth paths ourselves: a size cap, strict UTF-8 and a clear
/// message for each way a body can be wrong, instead of the framework's generic failures.
/// </summary>
internal static class RequestBodies
{
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string JsonContentType = "application/json";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static async Task<(Dictionary<string, string>? Fields, string? Error)> ReadFormAsync(
        HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (!HasMediaType(request, FormContentType))
            return (null, $"The request must be a form (Content-Type: {FormContentType}).");
        var (body, error) = await ReadAsync(request, maxBytes, cancellationToken).ConfigureAwait(false);
        if (body is null)
            return (null, error);
        return TryParseForm(body, out var fields, out error) ? (fields, null) : (null, error);
    }

    public static async Task<(RegisterRequest? Body, string? Error)> ReadRegisterAsync(
        HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (!HasMediaType(request, JsonContentType))
            return (null, $"The request must be JSON (Content-Type: {JsonContentType}).");
        var (body, error) = await ReadAsync(request, maxBytes, cancellationToken).ConfigureAwait(false);
        if (body is null)
            return (null, error);
        try
        {
            var parsed = JsonSerializer.Deserialize(body, WebServiceJson.Default.RegisterRequest);
            return parsed is null
                ? (null, "The request body must be a JSON object.")
                : (parsed, null);
        }
        catch (JsonException)
        {
            // Also covers bytes that are not UTF-8: the JSON reader validates them.
            return (null, "The request body is not valid JSON: an object with the text members \"username\" and \"password\".");
        }
    }

    /// <summary>Parses "a=b&amp;c=d" with percent-escapes and '+' for space; every value must be UTF-8. The first of repeated names wins.</summary>
    public static bool TryParseForm(ReadOnlySpan<byte> body, out Dictionary<string, string> fields, out string? error)
    {
        fields = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            if (pair.IsEmpty)
                continue;
            var equals = pair.IndexOf((byte)'=');
            var rawName = equals < 0 ? pair : pair[..equals];
            var rawValue = equals < 0 ? [] : pair[(equals + 1)..];
            if (!TryDecode(rawName, out var name, out error) || !TryDecode(rawValue, out var value, out error))
                return false;
            fields.TryAdd(name, value);
        }
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> raw, out string text, out string? error)
    {
        text = "";
        error = null;
        var bytes = new byte[raw.Length];
        var length = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == '+')
            {
                bytes[length++] = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    error = "The form has a broken percent-escape.";
                    return false;
                }
                bytes[length++] = (byte)((HexValue(raw[i + 1]) << 4) | HexValue(raw[i + 2]));
                i += 2;
            }
            else
            {
                bytes[length++] = b;
            }
        }
        try
        {
            text = StrictUtf8.GetString(bytes, 0, length);
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "The form is not UTF-8 text.";
            return false;
        }
    }

    private static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    private static bool HasMediaType(HttpRequest request, string mediaType) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var parsed) &&
        parsed.MediaType.Equals(mediaType, StringComparison.OrdinalIgnoreCase);

    private static async Task<(byte[]? Body, string? Error)> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        var tooLarge = $"The request body is larger than {maxBytes} bytes.";
        if (request.ContentLength > maxBytes)
            return (null, tooLarge);
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }
        }
        catch (BadHttpRequestException)
        {
            return (null, "The request body could not be read.");
        }
        catch (IOException)
        {
            return (null, "The request body could not be read.");
        }
        return length > maxBytes ? (null, tooLarge) : (buffer[..length], null);
    }
}
