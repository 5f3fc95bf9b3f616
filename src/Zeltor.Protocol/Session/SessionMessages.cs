namespace Zeltor.Protocol;

/// <summary>Handshake, keep-alive and error messages.</summary>
public static class SessionMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.Hello, HelloMessage.Read);
        catalog.Register(MessageType.Welcome, WelcomeMessage.Read);
        catalog.Register(MessageType.Ping, _ => PingMessage.Instance);
        catalog.Register(MessageType.Pong, _ => PongMessage.Instance);
        catalog.Register(MessageType.Disconnect, DisconnectMessage.Read);
        catalog.Register(MessageType.Goodbye, _ => GoodbyeMessage.Instance);
        catalog.Register(MessageType.RequestError, RequestErrorMessage.Read);
    }
}
