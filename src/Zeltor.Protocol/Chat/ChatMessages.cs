/*
 * Adds the readers for the public message request and its event to a catalog, which accepts each
 * type only once.
 */
namespace Zeltor.Protocol;

/// <summary>Public room messages.</summary>
public static class ChatMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.PublicMessage, PublicMessageRequest.Read);
        catalog.Register(MessageType.PublicMessageEvent, PublicMessageEvent.Read);
    }
}
