namespace Zeltor.Protocol;

/// <summary>The client is leaving on its own (a manual disconnection).</summary>
public sealed class GoodbyeMessage : IMessage
{
    public static GoodbyeMessage Instance { get; } = new();

    public MessageType Type => MessageType.Goodbye;

    public void WriteBody(WireWriter writer)
    {
    }
}
