namespace Zeltor.Protocol;

/// <summary>The client's first frame: magic, protocol version and a free-text agent name.</summary>
public sealed record HelloMessage(uint Magic, ushort Version, string Agent) : IMessage
{
    public MessageType Type => MessageType.Hello;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteUInt32(Magic);
        writer.WriteUInt16(Version);
        writer.WriteString(Agent);
    }

    public static HelloMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadUInt32(), reader.ReadUInt16(), reader.ReadString());
    }
}
