namespace Zeltor.Protocol;

/// <summary>The server's answer to a keep-alive.</summary>
public sealed class PongMessage : IMessage
{
    public static PongMessage Instance { get; } = new();

    public MessageType Type => MessageType.Pong;

    public void WriteBody(WireWriter writer)
    {
    }
}
