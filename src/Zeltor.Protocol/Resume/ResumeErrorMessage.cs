namespace Zeltor.Protocol;

/// <summary>
/// The resume was refused and nothing changed; the text says why. <see cref="Reason"/> is a disconnection reason:
/// kick or ban when that ended the seat, else unknown.
/// </summary>
public sealed record ResumeErrorMessage(string Reason, string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.ResumeError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(Reason);
        writer.WriteString(ErrorMessage);
    }
}
