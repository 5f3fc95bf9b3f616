/*
 * Carries the removed buddy as a whole BuddyData, not just a name, so its body is exactly what
 * BuddyData writes.
 */
namespace Zeltor.Protocol;

/// <summary>A buddy was removed from the user's list.</summary>
public sealed record BuddyRemoveMessage(BuddyData Buddy) : IMessage
{
    public MessageType Type => MessageType.BuddyRemove;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Buddy.Write(writer);
    }

    /// <summary>
    /// BuddyData.Read does the null check on the reader.
    /// </summary>
    public static BuddyRemoveMessage Read(WireReader reader) => new(BuddyData.Read(reader));
}
