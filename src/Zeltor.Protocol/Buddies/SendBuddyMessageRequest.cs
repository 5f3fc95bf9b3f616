namespace Zeltor.Protocol;

/// <summary>A private message to a buddy, with a parameter object that travels with it.</summary>
public sealed record SendBuddyMessageRequest(string BuddyName, string Message, ZObject Data) : IMessage
{
    public MessageType Type => MessageType.SendBuddyMessage;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(BuddyName);
        writer.WriteString(Message);
        Data.Write(writer);
    }

    public static SendBuddyMessageRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), reader.ReadString(), ZObject.Read(reader));
    }
}
