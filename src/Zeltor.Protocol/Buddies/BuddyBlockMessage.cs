namespace Zeltor.Protocol;

/// <summary>The user blocked or unblocked a buddy of their list.</summary>
public sealed record BuddyBlockMessage(BuddyData Buddy) : IMessage
{
    public MessageType Type => MessageType.BuddyBlock;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Buddy.Write(writer);
    }

    public static BuddyBlockMessage Read(WireReader reader) => new(BuddyData.Read(reader));
}
