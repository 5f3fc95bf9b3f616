/*
 * Adds the readers for the extension request and response to a catalog, which accepts each type
 * only once.
 */
namespace Zeltor.Protocol;

/// <summary>Extension command messages.</summary>
public static class ExtensionMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.ExtensionRequest, ExtensionRequest.Read);
        catalog.Register(MessageType.ExtensionResponse, ExtensionResponse.Read);
    }
}
