namespace Zeltor.Protocol;

/// <summary>A named command with a parameter object for the extension of a joined room.</summary>
public sealed record ExtensionRequest(int RoomId, string Command, ZObject Parameters) : IMessage
{
    public MessageType Type => MessageType.ExtensionRequest;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteString(Command);
        Parameters.Write(writer);
    }

    public static ExtensionRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadInt32(), reader.ReadString(), ZObject.Read(reader));
    }
}
