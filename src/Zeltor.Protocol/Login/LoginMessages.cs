/*
 * Adds the readers for the login request and its two possible answers to a catalog, which accepts
 * each type only once.
 */
namespace Zeltor.Protocol;

/// <summary>Zone login messages.</summary>
public static class LoginMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Register(MessageType.Login, LoginRequest.Read);
        catalog.Register(MessageType.LoginOk, LoginOkMessage.Read);
        catalog.Register(MessageType.LoginError, LoginErrorMessage.Read);
    }
}
