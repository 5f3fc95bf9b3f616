/*
 * Encodes the wanted state as a single bool, so one message type serves for going online and for
 * going offline.
 */
namespace Zeltor.Protocol;

/// <summary>Go online or offline in the buddy list.</summary>
public sealed record GoOnlineRequest(bool IsOnline) : IMessage
{
    public MessageType Type => MessageType.GoOnline;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteBool(IsOnline);
    }

    public static GoOnlineRequest Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return new(reader.ReadBool());
    }
}
