namespace Zeltor.Protocol;

/// <summary>To the users of a room: a member's link dropped and its seat is kept (away), or it came back.</summary>
public sealed record UserAwayMessage(int RoomId, int UserId, bool IsAway) : IMessage
{
    public MessageType Type => MessageType.UserAway;

    public void WriteBody(WireWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt32(RoomId);
        writer.WriteInt32(UserId);
        writer.WriteBool(IsAway);
    }
}
