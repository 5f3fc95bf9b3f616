using System.Text.Json.Serialization;

namespace Brivolt.Game;

/// <summary>The JSON body of the registration request: "username", then "password".</summary>
internal sealed record RegistrationBody(
    [property: JsonPropertyName("username")] string Username,
    [property: JsonPropertyName("password")] string Password);

[JsonSerializable(typeof(RegistrationBody))]
internal sealed partial class RegistrationJson : JsonSerializerContext;
