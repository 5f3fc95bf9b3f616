/*
 * Carries a public message as room id, sender and text, with the sender encoded by UserData.
 */
namespace Zeltor.Protocol;

/// <summary>A public message, to every user of the room, the sender included.</summary>
public sealed record PublicMessageEvent(int RoomId, UserData Sender, string Text) : IMessage
{
    public MessageType Type => MessageType.PublicMessageEvent;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        Sender.Write(writer);
        writer.WriteString(Text);
    }

    public static PublicMessageEvent Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // Arguments are evaluated left to right, so their order must match the write order in
        // WriteBody.
        return new(reader.ReadInt32(), UserData.Read(reader), reader.ReadString());
    }
}
