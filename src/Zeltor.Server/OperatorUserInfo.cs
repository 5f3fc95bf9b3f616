namespace Zeltor.Server;

/// <summary>A logged-in user as the operator's <c>users</c> command shows it.</summary>
[GenerateSerializer, Immutable]
public sealed record OperatorUserInfo(
    [property: Id(0)] string Name,
    [property: Id(1)] string Zone,
    [property: Id(2)] string Remote,
    [property: Id(3)] string Transport,
    [property: Id(4)] DateTimeOffset LoggedInAt,
    [property: Id(5)] IReadOnlyList<string> Rooms);
