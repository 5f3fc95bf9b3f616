namespace Zeltor.Protocol;

/// <summary>The login was accepted: the zone, the own user as the server named it, and every room of the zone.</summary>
public sealed record LoginOkMessage(string Zone, UserData Me, IReadOnlyList<RoomData> Rooms) : IMessage
{
    public MessageType Type => MessageType.LoginOk;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Zone);
        Me.Write(writer);
        writer.WriteList(Rooms, static (w, r) => r.Write(w));
    }

    public static LoginOkMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), UserData.Read(reader), reader.ReadList(RoomData.Read));
    }
}
