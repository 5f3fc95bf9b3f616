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

    /// <summary>
    /// The same changes as messages that each fit <paramref name="maxFrameSize"/>, in the same order
    /// (added, then counts, then removed); one message when they fit together.
    /// </summary>
    public static List<ZoneRoomsUpdateMessage> Paged(IReadOnlyList<RoomData> added, IReadOnlyList<RoomCountData> counts,
        IReadOnlyList<int> removed, int maxFrameSize)
    {
        ArgumentNullException.ThrowIfNull(added);
        ArgumentNullException.ThrowIfNull(counts);
        ArgumentNullException.ThrowIfNull(removed);
        var budget = maxFrameSize - ListPages.Overhead;
        var pages = new List<ZoneRoomsUpdateMessage>();
        List<RoomData> pageAdded = [];
        List<RoomCountData> pageCounts = [];
        List<int> pageRemoved = [];
        var used = 0;

        void Make(int size)
        {
            if (used + size > budget && pageAdded.Count + pageCounts.Count + pageRemoved.Count > 0)
            {
                pages.Add(new(pageAdded, pageCounts, pageRemoved));
                pageAdded = [];
                pageCounts = [];
                pageRemoved = [];
                used = 0;
            }
            used += size;
        }

        foreach (var room in added)
        {
            Make(ListPages.SizeOf(room, static (w, r) => r.Write(w)));
            pageAdded.Add(room);
        }
        foreach (var count in counts)
        {
            Make(RoomCountData.Size);
            pageCounts.Add(count);
        }
        foreach (var id in removed)
        {
            Make(sizeof(int));
            pageRemoved.Add(id);
        }
        if (pageAdded.Count + pageCounts.Count + pageRemoved.Count > 0)
            pages.Add(new(pageAdded, pageCounts, pageRemoved));
        return pages;
    }

    public static ZoneRoomsUpdateMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadList(RoomData.Read), reader.ReadList(RoomCountData.Read), reader.ReadList(static r => r.ReadInt32()));
    }
}
