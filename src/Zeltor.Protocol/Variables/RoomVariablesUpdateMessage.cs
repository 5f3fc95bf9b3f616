namespace Zeltor.Protocol;

/// <summary>
/// Changed variables of a room, in the order they were set; a null value means removed. With
/// <see cref="IsFullState"/> the list is every variable of the room in room order and replaces what the client holds.
/// </summary>
public sealed record RoomVariablesUpdateMessage(int RoomId, bool IsFullState, IReadOnlyList<RoomVariableData> Variables) : IMessage
{
    public MessageType Type => MessageType.RoomVariablesUpdate;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteBool(IsFullState);
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static RoomVariablesUpdateMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadBool(), reader.ReadList(RoomVariableData.Read));
    }
}
