namespace Zeltor.Server;

/// <summary>A room as the operator's <c>rooms</c> command shows it.</summary>
[GenerateSerializer, Immutable]
public sealed record OperatorRoomInfo(
    [property: Id(0)] int Id,
    [property: Id(1)] string Name,
    [property: Id(2)] string Zone,
    [property: Id(3)] string GroupId,
    [property: Id(4)] bool IsGame,
    [property: Id(5)] bool IsPermanent,
    [property: Id(6)] int UserCount,
    [property: Id(7)] int MaxUsers,
    [property: Id(8)] int SpectatorCount,
    [property: Id(9)] int MaxSpectators);
