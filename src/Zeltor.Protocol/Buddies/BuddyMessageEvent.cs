namespace Zeltor.Protocol;

/// <summary>
/// A buddy message. To the recipient <see cref="Buddy"/> is the sender; the sender gets it back
/// with <see cref="IsItMe"/> set and the recipient as <see cref="Buddy"/>.
/// </summary>
public sealed record BuddyMessageEvent(BuddyData Buddy, bool IsItMe, string Message, ZObject Data) : IMessage
{
    public MessageType Type => MessageType.BuddyMessage;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Buddy.Write(writer);
        writer.WriteBool(IsItMe);
        writer.WriteString(Message);
        Data.Write(writer);
    }

    public static BuddyMessageEvent Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(BuddyData.Read(reader), reader.ReadBool(), reader.ReadString(), ZObject.Read(reader));
    }
}
