namespace Zeltor.Protocol;

/// <summary>Add a buddy by user name, or make a temporary buddy permanent.</summary>
public sealed record AddBuddyRequest(string BuddyName) : IMessage
{
    public MessageType Type => MessageType.AddBuddy;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(BuddyName);
    }

    public static AddBuddyRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadString());
    }
}
