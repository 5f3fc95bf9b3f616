/*
 * Identifies the buddy by name alone, as a single string body, while the BuddyRemove event carries
 * the buddy's full data.
 */
namespace Zeltor.Protocol;

/// <summary>Remove a buddy from the own list.</summary>
public sealed record RemoveBuddyRequest(string BuddyName) : IMessage
{
    public MessageType Type => MessageType.RemoveBuddy;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(BuddyName);
    }

    public static RemoveBuddyRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString());
    }
}
