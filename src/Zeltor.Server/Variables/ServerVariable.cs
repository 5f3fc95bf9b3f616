using Zeltor.Protocol;

namespace Zeltor.Server.Variables;

/// <summary>
/// A room variable as the room keeps it, encoded once when it is set: its size, every update that carries it and the
/// full state are made of these bytes. Owner 0 is the server (the extension).
/// </summary>
internal sealed class ServerVariable
{
    public const int ServerOwner = 0;

    private readonly RoomVariableData _data;

    public ServerVariable(string name, VarValue value, bool isPrivate, bool isPersistent, int ownerId)
    {
        _data = new RoomVariableData(name, value, isPrivate, isPersistent);
        OwnerId = ownerId;
        Encoded = RoomVariablesUpdateMessage.EncodeVariable(_data);
    }

    public string Name => _data.Name;

    public VarValue Value => _data.Value;

    public bool IsPrivate => _data.IsPrivate;

    public bool IsPersistent => _data.IsPersistent;

    public int OwnerId { get; }

    /// <summary>The variable as an update carries it; its length is what it counts toward the room's bound.</summary>
    public byte[] Encoded { get; }

    /// <summary>True when a write of <paramref name="variable"/> would change nothing.</summary>
    public bool Holds(RoomVariableData variable) =>
        Value == variable.Value && IsPrivate == variable.IsPrivate && IsPersistent == variable.IsPersistent;

    public RoomVariableData ToData() => _data;
}
