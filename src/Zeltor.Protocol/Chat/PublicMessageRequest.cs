/*
 * Carries only the room id and the text; the sender appears in PublicMessageEvent, not here.
 */
namespace Zeltor.Protocol;

/// <summary>Send a text to everyone in a joined room.</summary>
public sealed record PublicMessageRequest(int RoomId, string Text) : IMessage
{
    public MessageType Type => MessageType.PublicMessage;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteString(Text);
    }

    public static PublicMessageRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // The id must be read before the text, as WriteBody wrote them.
        return new(reader.ReadInt32(), reader.ReadString());
    }
}
