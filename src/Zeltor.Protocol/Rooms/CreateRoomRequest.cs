namespace Zeltor.Protocol;

/// <summary>Create a room, optionally join it at once and leave another room (<see cref="RoomMessages.NoRoom"/> for none).</summary>
public sealed record CreateRoomRequest(RoomSettingsData Settings, bool AutoJoin, int RoomToLeave) : IMessage
{
    public MessageType Type => MessageType.CreateRoom;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Settings.Write(writer);
        writer.WriteBool(AutoJoin);
        writer.WriteInt32(RoomToLeave);
    }

    public static CreateRoomRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(RoomSettingsData.Read(reader), reader.ReadBool(), reader.ReadInt32());
    }
}
