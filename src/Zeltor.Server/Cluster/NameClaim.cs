namespace Zeltor.Server.Cluster;

/// <summary>A member's claim on a user name for one of its users.</summary>
[GenerateSerializer, Immutable]
public sealed record NameClaim(
    [property: Id(0)] string Name,
    [property: Id(1)] bool IsAccount,
    [property: Id(2)] SiloAddress Holder,
    [property: Id(3)] int UserId);
