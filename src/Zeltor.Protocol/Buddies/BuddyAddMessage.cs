namespace Zeltor.Protocol;

/// <summary>A buddy was added to the user's list (also a temporary one, or a temporary one made permanent).</summary>
public sealed record BuddyAddMessage(BuddyData Buddy) : IMessage
{
    public MessageType Type => MessageType.BuddyAdd;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Buddy.Write(writer);
    }

    public static BuddyAddMessage Read(WireReader reader) => new(BuddyData.Read(reader));
}
