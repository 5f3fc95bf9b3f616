namespace Zeltor.Protocol;

/// <summary>A room creation was refused.</summary>
public sealed record RoomCreationErrorMessage(string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.RoomCreationError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(ErrorMessage);
    }
}
