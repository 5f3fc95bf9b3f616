namespace Zeltor.Protocol;

/// <summary>To the joiner: the room, how it was joined, its users and its current variables in room order.</summary>
public sealed record RoomJoinedMessage(
    RoomData Room,
    bool AsSpectator,
    IReadOnlyList<UserData> Users,
    IReadOnlyList<RoomVariableData> Variables) : IMessage
{
    public MessageType Type => MessageType.RoomJoined;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Room.Write(writer);
        writer.WriteBool(AsSpectator);
        writer.WriteList(Users, static (w, u) => u.Write(w));
        writer.WriteList(Variables, static (w, v) => v.Write(w));
    }

    public static RoomJoinedMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(RoomData.Read(reader), reader.ReadBool(), reader.ReadList(UserData.Read), reader.ReadList(RoomVariableData.Read));
    }
}
