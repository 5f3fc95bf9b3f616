namespace Zeltor.Protocol;

/// <summary>The server's answer to a good hello: its version and the link settings the client must follow.</summary>
public sealed record WelcomeMessage(ushort Version, string ServerName, int KeepAliveMilliseconds, int MaxFrameSize) : IMessage
{
    public MessageType Type => MessageType.Welcome;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteUInt16(Version);
        writer.WriteString(ServerName);
        writer.WriteInt32(KeepAliveMilliseconds);
        writer.WriteInt32(MaxFrameSize);
    }

    public static WelcomeMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadUInt16(), reader.ReadString(), reader.ReadInt32(), reader.ReadInt32());
    }
}
