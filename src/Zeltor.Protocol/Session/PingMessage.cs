namespace Zeltor.Protocol;

/// <summary>Keep-alive from the client; the server answers with <see cref="PongMessage"/>.</summary>
public sealed class PingMessage : IMessage
{
    public static PingMessage Instance { get; } = new();

    public MessageType Type => MessageType.Ping;

    public void WriteBody(WireWriter writer)
    {
    }
}
