namespace Zeltor.Protocol;

/// <summary>
/// A buddy request type this side does not know (from a newer client). Its body is skipped, so the
/// server can answer with a buddy error instead of closing the connection.
/// </summary>
public sealed record UnknownBuddyRequest(MessageType Type) : IMessage
{
    /// <summary>Request types of the buddy range that have no message of their own.</summary>
    public static IEnumerable<MessageType> Types =>
        Enumerable.Range((int)MessageType.SendBuddyMessage + 1, FirstEvent - (int)MessageType.SendBuddyMessage - 1).Select(t => (MessageType)t);

    private const int FirstEvent = (int)MessageType.BuddyListInit & 0xFF80;

    public void WriteBody(WireWriter writer)
    {
    }

    public static UnknownBuddyRequest Read(MessageType type, WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        while (reader.Remaining > 0)
            reader.ReadByte();
        return new(type);
    }
}
