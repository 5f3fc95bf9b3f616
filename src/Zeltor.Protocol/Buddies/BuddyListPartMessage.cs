namespace Zeltor.Protocol;

/// <summary>
/// Before <see cref="BuddyListInitMessage"/> when the list does not fit one frame: the next buddies of the
/// list, in order. The init that follows carries the rest; the client keeps the parts until then.
/// </summary>
public sealed record BuddyListPartMessage(IReadOnlyList<BuddyData> Buddies) : IMessage
{
    public MessageType Type => MessageType.BuddyListPart;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteList(Buddies, static (w, b) => b.Write(w));
    }

    public static BuddyListPartMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadList(BuddyData.Read));
    }
}
