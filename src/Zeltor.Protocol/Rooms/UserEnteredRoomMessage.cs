namespace Zeltor.Protocol;

/// <summary>To the users of a room: a user joined it; the room's new counts.</summary>
public sealed record UserEnteredRoomMessage(int RoomId, UserData User, int UserCount, int SpectatorCount) : IMessage
{
    public MessageType Type => MessageType.UserEnteredRoom;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        User.Write(writer);
        writer.WriteInt32(UserCount);
        writer.WriteInt32(SpectatorCount);
    }

    public static UserEnteredRoomMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), UserData.Read(reader), reader.ReadInt32(), reader.ReadInt32());
    }
}
