namespace Zeltor.Protocol;

/// <summary>The login was refused; the connection stays open for another attempt.</summary>
public sealed record LoginErrorMessage(string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.LoginError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(ErrorMessage);
    }

    public static LoginErrorMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString());
    }
}
