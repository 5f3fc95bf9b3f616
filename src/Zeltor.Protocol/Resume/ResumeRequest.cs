namespace Zeltor.Protocol;

/// <summary>
/// In place of a login on a new connection: take back the seat of <see cref="UserName"/> with its resume key.
/// <see cref="Rooms"/> are the rooms the client was in: where the seat's server died, the server that takes the seat
/// back joins the user again, with the password it gives, to those of them that come back on another server. A client that sends none (an older
/// one) is read as having been in none.
/// </summary>
public sealed record ResumeRequest(string Zone, string UserName, string Key, IReadOnlyList<ResumeRoom> Rooms) : IMessage
{
    public ResumeRequest(string zone, string userName, string key) : this(zone, userName, key, [])
    {
    }

    public MessageType Type => MessageType.Resume;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Zone);
        writer.WriteString(UserName);
        writer.WriteString(Key);
        writer.WriteList(Rooms, static (w, room) =>
        {
            w.WriteInt32(room.Id);
            w.WriteBool(room.IsSpectator);
            w.WriteString(room.Password);
        });
    }

    public static ResumeRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var zone = reader.ReadString();
        var userName = reader.ReadString();
        var key = reader.ReadString();
        var rooms = reader.Remaining > 0 ? reader.ReadList(r => new ResumeRoom(r.ReadInt32(), r.ReadBool(), r.ReadString())) : [];
        return new(zone, userName, key, rooms);
    }

    // The key is a credential: keep it out of logs.
    public override string ToString() => $"ResumeRequest {{ Zone = {Zone}, UserName = {UserName}, Rooms = {Rooms.Count} }}";
}

/// <summary>A room a resuming client was in, whether it only watched, and the password it joined with ("" for none).</summary>
public readonly record struct ResumeRoom(int Id, bool IsSpectator, string Password)
{
    // A password: kept out of logs.
    public override string ToString() => $"ResumeRoom {{ Id = {Id}, IsSpectator = {IsSpectator} }}";
}
