namespace Zeltor.Server;

/// <summary>A room as the operator's <c>rooms</c> command shows it.</summary>
public sealed record OperatorRoomInfo(int Id, string Name, string Zone, string GroupId, bool IsGame, bool IsPermanent,
    int UserCount, int MaxUsers, int SpectatorCount, int MaxSpectators);
