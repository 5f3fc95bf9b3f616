namespace Zeltor.Protocol;

/// <summary>A join was refused.</summary>
public sealed record RoomJoinErrorMessage(string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.RoomJoinError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(ErrorMessage);
    }
}
