/*
 * Has the same body layout as ExtensionRequest (room id, command, parameters), so only the message
 * type in the frame tells the two apart.
 */
namespace Zeltor.Protocol;

/// <summary>A room extension's answer to a command.</summary>
public sealed record ExtensionResponse(int RoomId, string Command, ZObject Parameters) : IMessage
{
    public MessageType Type => MessageType.ExtensionResponse;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteString(Command);
        Parameters.Write(writer);
    }

    public static ExtensionResponse Read(WireReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        // These reads run left to right and must mirror WriteBody.
        return new(reader.ReadInt32(), reader.ReadString(), ZObject.Read(reader));
    }
}
