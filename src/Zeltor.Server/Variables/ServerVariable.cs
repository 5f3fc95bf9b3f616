using Zeltor.Protocol;

namespace Zeltor.Server.Variables;

/// <summary>A room variable as the room keeps it. Owner 0 is the server (the extension).</summary>
internal sealed record ServerVariable(string Name, VarValue Value, bool IsPrivate, bool IsPersistent, int OwnerId)
{
    public const int ServerOwner = 0;

    public RoomVariableData ToData() => new(Name, Value, IsPrivate, IsPersistent);
}
