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

    /// <summary>One variable as an update carries it, for a sender that keeps its variables encoded.</summary>
    public static byte[] EncodeVariable(RoomVariableData variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var writer = new WireWriter(64);
        variable.Write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The whole frame of an update from variables encoded by <see cref="EncodeVariable"/>: the same bytes as
    /// <see cref="Frame.Encode"/> of the message, without encoding any variable again.
    /// </summary>
    public static byte[] EncodeFrame(int roomId, bool isFullState, IReadOnlyList<byte[]> variables)
    {
        ArgumentNullException.ThrowIfNull(variables);
        var header = new WireWriter(16);
        header.WriteUInt32(0);
        header.WriteUInt16((ushort)MessageType.RoomVariablesUpdate);
        header.WriteInt32(roomId);
        header.WriteBool(isFullState);
        header.WriteCount(variables.Count);
        var length = header.Length;
        for (var i = 0; i < variables.Count; i++)
            length += variables[i].Length;
        var frame = new byte[length];
        header.WrittenSpan.CopyTo(frame);
        var at = header.Length;
        for (var i = 0; i < variables.Count; i++)
        {
            variables[i].CopyTo(frame, at);
            at += variables[i].Length;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(length - 4));
        return frame;
    }

    public static RoomVariablesUpdateMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadBool(), reader.ReadList(RoomVariableData.Read));
    }
}
