namespace Zeltor.Protocol;

/// <summary>A request was refused (a variable write, a message over a limit...); the text says why.</summary>
public sealed record RequestErrorMessage(MessageType RequestType, string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.RequestError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteUInt16((ushort)RequestType);
        writer.WriteString(ErrorMessage);
    }

    public static RequestErrorMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new((MessageType)reader.ReadUInt16(), reader.ReadString());
    }
}
