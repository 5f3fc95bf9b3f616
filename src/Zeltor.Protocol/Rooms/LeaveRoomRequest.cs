namespace Zeltor.Protocol;

/// <summary>Leave a joined room.</summary>
public sealed record LeaveRoomRequest(int RoomId) : IMessage
{
    public MessageType Type => MessageType.LeaveRoom;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
    }

    public static LeaveRoomRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32());
    }
}
