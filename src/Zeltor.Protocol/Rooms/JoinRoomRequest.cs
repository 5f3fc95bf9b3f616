namespace Zeltor.Protocol;

/// <summary>Join a room by id as a player or spectator; the room to leave goes once the join succeeded.</summary>
public sealed record JoinRoomRequest(int RoomId, string Password, int RoomToLeave, bool AsSpectator) : IMessage
{
    public MessageType Type => MessageType.JoinRoom;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteString(Password);
        writer.WriteInt32(RoomToLeave);
        writer.WriteBool(AsSpectator);
    }

    public static JoinRoomRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadString(), reader.ReadInt32(), reader.ReadBool());
    }

    public override string ToString() => $"JoinRoomRequest {{ RoomId = {RoomId}, AsSpectator = {AsSpectator} }}";
}
