namespace Zeltor.Server.Cluster;

/// <summary>
/// A room as a member that stops hands it to another: its settings, its variables with their owners, its extension's
/// own state, and who is in it, with the member each user's connection is on. The password goes as its lock's verifier.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record HandedRoom(
    [property: Id(0)] int Id,
    [property: Id(1)] string Name,
    [property: Id(2)] string GroupId,
    [property: Id(3)] bool IsGame,
    [property: Id(4)] bool IsHidden,
    [property: Id(5)] byte[]? Lock,
    [property: Id(6)] int MaxUsers,
    [property: Id(7)] int MaxSpectators,
    [property: Id(8)] bool IsPermanent,
    [property: Id(9)] IReadOnlyList<HandedVariable> Variables,
    [property: Id(10)] byte[]? Extension,
    [property: Id(11)] IReadOnlyList<HandedMember> Members);

/// <summary>A room variable as the protocol encodes it, and the id of the user that owns it (0: the server).</summary>
[GenerateSerializer, Immutable]
public sealed record HandedVariable([property: Id(0)] byte[] Data, [property: Id(1)] int OwnerId);

/// <summary>A user in a handed room, and the member its connection is on.</summary>
[GenerateSerializer, Immutable]
public sealed record HandedMember(
    [property: Id(0)] int UserId,
    [property: Id(1)] string Name,
    [property: Id(2)] bool IsGuest,
    [property: Id(3)] bool IsAccount,
    [property: Id(4)] bool IsSpectator,
    [property: Id(5)] SiloAddress Member);
