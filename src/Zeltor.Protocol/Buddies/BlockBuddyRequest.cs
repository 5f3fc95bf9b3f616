/*
 * Turns a block or unblock request into wire fields with WriteBody and back into a record with
 * Read, so both must change together.
 */
namespace Zeltor.Protocol;

/// <summary>Block or unblock a buddy of the own list.</summary>
public sealed record BlockBuddyRequest(string BuddyName, bool IsBlocked) : IMessage
{
    public MessageType Type => MessageType.BlockBuddy;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString(BuddyName);
        writer.WriteBool(IsBlocked);
    }

    public static BlockBuddyRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // Arguments are evaluated left to right, so the name is read before the flag, matching
        // WriteBody.
        return new(reader.ReadString(), reader.ReadBool());
    }
}
