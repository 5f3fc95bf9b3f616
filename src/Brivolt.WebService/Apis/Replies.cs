using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brivolt.WebService.Apis;

/// <summary>The reply of the auth paths (sign-in, registration, points update); the client reads its members in this order.</summary>
internal sealed record AuthResponse(bool Success, string Username, long Loonies, long Points, string Special, long Coins, string Message)
{
    /// <summary>The sign-in token; only in the reply of a successful sign-in.</summary>
    public string? Token { get; init; }

    public static AuthResponse Refused(string message) => new(false, "", 0, 0, "", 0, message);
}

internal sealed record AccountExistsResponse(bool Exists);

/// <summary>The registration body: {"username": "...", "password": "..."}.</summary>
internal sealed record RegisterRequest(string? Username, string? Password);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(AuthResponse))]
[JsonSerializable(typeof(AccountExistsResponse))]
[JsonSerializable(typeof(RegisterRequest))]
internal sealed partial class WebServiceJson : JsonSerializerContext;
