namespace Zeltor.Protocol;

/// <summary>
/// To the joiner, before <see cref="RoomJoinedMessage"/> when the room's users do not fit one frame: some
/// of them. The joined message that follows carries the rest; the client keeps the parts until then.
/// </summary>
public sealed record RoomUsersPartMessage(int RoomId, IReadOnlyList<UserData> Users) : IMessage
{
    public MessageType Type => MessageType.RoomUsersPart;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteList(Users, static (w, u) => u.Write(w));
    }

    public static RoomUsersPartMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadList(UserData.Read));
    }
}
