namespace Zeltor.Protocol;

/// <summary>
/// The zone's room changes of one short window, coalesced: rooms added, latest counts, rooms removed,
/// applied in that order. The same frame goes to every user of the zone.
/// </summary>
public sealed record ZoneRoomsUpdateMessage(
    IReadOnlyList<RoomData> Added,
    IReadOnlyList<RoomCountData> Counts,
    IReadOnlyList<int> Removed) : IMessage
{
    public MessageType Type => MessageType.ZoneRoomsUpdate;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteList(Added, static (w, r) => r.Write(w));
        writer.WriteList(Counts, static (w, c) => c.Write(w));
        writer.WriteList(Removed, static (w, id) => w.WriteInt32(id));
    }

    public static ZoneRoomsUpdateMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadList(RoomData.Read), reader.ReadList(RoomCountData.Read), reader.ReadList(static r => r.ReadInt32()));
    }
}
