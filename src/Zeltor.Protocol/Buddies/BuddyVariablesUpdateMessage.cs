namespace Zeltor.Protocol;

/// <summary>A buddy's variables, or with <see cref="IsItMe"/> the own ones, changed; carries the whole buddy.</summary>
public sealed record BuddyVariablesUpdateMessage(BuddyData Buddy, bool IsItMe) : IMessage
{
    public MessageType Type => MessageType.BuddyVariablesUpdate;

    public void WriteBody(WireWriter writer) => BuddyUpdate.Write(writer, Buddy, IsItMe);

    public static BuddyVariablesUpdateMessage Read(WireReader reader)
    {
        var (buddy, isItMe) = BuddyUpdate.Read(reader);
        return new(buddy, isItMe);
    }
}
