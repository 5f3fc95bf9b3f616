namespace Zeltor.Protocol;

/// <summary>The server's last frame before it closes a connection: a reason and a text for people.</summary>
public sealed record DisconnectMessage(string Reason, string Text) : IMessage
{
    public MessageType Type => MessageType.Disconnect;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Reason);
        writer.WriteString(Text);
    }

    public static DisconnectMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString(), reader.ReadString());
    }
}
