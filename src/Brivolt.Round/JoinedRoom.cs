using Zeltor.Client;

namespace Brivolt.Round;

/// <summary>The room a room-server client joined last, as the round reads it; no room without a client.</summary>
public sealed class JoinedRoom(ZeltorClient? client) : IRoundRoom
{
    public string? Name => client?.LastJoinedRoom?.Name;

    public string MyName => client?.MySelf?.Name ?? "";

    public bool IsSpectator => client?.MySelf is { } me && client.LastJoinedRoom is { } room && room.IsSpectator(me);

    public RoomVariable? GetVariable(string name) => client?.LastJoinedRoom?.GetVariable(name);

    public IReadOnlyList<RoomVariable> GetVariables() => client?.LastJoinedRoom?.GetVariables() ?? [];
}
