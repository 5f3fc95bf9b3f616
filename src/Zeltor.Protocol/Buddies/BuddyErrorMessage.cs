namespace Zeltor.Protocol;

/// <summary>A buddy request was refused and nothing changed; the text says why.</summary>
public sealed record BuddyErrorMessage(string ErrorMessage) : IMessage
{
    public MessageType Type => MessageType.BuddyError;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(ErrorMessage);
    }

    public static BuddyErrorMessage Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString());
    }
}
