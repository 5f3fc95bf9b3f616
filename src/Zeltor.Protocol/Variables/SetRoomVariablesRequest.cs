namespace Zeltor.Protocol;

/// <summary>Set variables of a joined room, applied all or nothing, in order.</summary>
public sealed record SetRoomVariablesRequest(int RoomId, IReadOnlyList<RoomVariableData> Variables) : IMessage
{
    public MessageType Type => MessageType.SetRoomVariables;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static SetRoomVariablesRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadList(RoomVariableData.Read));
    }
}
