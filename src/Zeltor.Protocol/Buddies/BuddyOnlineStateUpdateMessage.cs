namespace Zeltor.Protocol;

/// <summary>A buddy, or with <see cref="IsItMe"/> the user themself, went online or offline.</summary>
public sealed record BuddyOnlineStateUpdateMessage(BuddyData Buddy, bool IsItMe) : IMessage
{
    public MessageType Type => MessageType.BuddyOnlineStateUpdate;

    public void WriteBody(WireWriter writer) => BuddyUpdate.Write(writer, Buddy, IsItMe);

    public static BuddyOnlineStateUpdateMessage Read(WireReader reader)
    {
        var (buddy, isItMe) = BuddyUpdate.Read(reader);
        return new(buddy, isItMe);
    }
}
