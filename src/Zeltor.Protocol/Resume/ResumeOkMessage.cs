namespace Zeltor.Protocol;

/// <summary>
/// The seat is taken back: the zone, the own user, the rooms of the zone that fit (the rest follow as room-list
/// additions) and the ids of the rooms the user is still in; each of those follows as a fresh <c>RoomJoined</c>.
/// </summary>
public sealed record ResumeOkMessage(string Zone, UserData Me, IReadOnlyList<RoomData> Rooms, IReadOnlyList<int> JoinedRoomIds) : IMessage
{
    public MessageType Type => MessageType.ResumeOk;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Zone);
        Me.Write(writer);
        writer.WriteList(Rooms, static (w, r) => r.Write(w));
        writer.WriteList(JoinedRoomIds, static (w, id) => w.WriteInt32(id));
    }

    public static ResumeOkMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), UserData.Read(reader), reader.ReadList(RoomData.Read), reader.ReadList(static r => r.ReadInt32()));
    }
}
