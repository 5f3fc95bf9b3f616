namespace Zeltor.Protocol;

/// <summary>Join the zone's buddy service; answered with <see cref="BuddyListInitMessage"/>.</summary>
public sealed class InitBuddyListRequest : IMessage
{
    public static InitBuddyListRequest Instance { get; } = new();

    public MessageType Type => MessageType.InitBuddyList;

    public void WriteBody(WireWriter writer)
    {
    }
}
