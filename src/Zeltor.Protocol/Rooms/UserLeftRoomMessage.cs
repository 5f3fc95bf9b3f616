namespace Zeltor.Protocol;

/// <summary>To the users of a room and to the leaver: a user left it; the room's new counts.</summary>
public sealed record UserLeftRoomMessage(int RoomId, UserData User, int UserCount, int SpectatorCount) : IMessage
{
    public MessageType Type => MessageType.UserLeftRoom;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        User.Write(writer);
        writer.WriteInt32(UserCount);
        writer.WriteInt32(SpectatorCount);
    }

    public static UserLeftRoomMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), UserData.Read(reader), reader.ReadInt32(), reader.ReadInt32());
    }
}
