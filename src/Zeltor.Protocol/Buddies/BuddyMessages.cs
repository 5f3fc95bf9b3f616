/*
 * Fills a MessageCatalog with the readers for the buddy range, both requests and events, so that
 * Decode can pick one by message type. MessageCatalog.CreateDefault calls it once per catalog; a
 * second call on the same catalog throws, because Register refuses a type it already holds.
 */
namespace Zeltor.Protocol;

/// <summary>Buddy service messages.</summary>
public static class BuddyMessages
{
    public static void Register(MessageCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The request has no body or state, so the reader is ignored and one shared instance
        // serves every decode.
        catalog.Register(MessageType.InitBuddyList, static _ => InitBuddyListRequest.Instance);
        catalog.Register(MessageType.AddBuddy, AddBuddyRequest.Read);
        catalog.Register(MessageType.RemoveBuddy, RemoveBuddyRequest.Read);
        catalog.Register(MessageType.BlockBuddy, BlockBuddyRequest.Read);
        catalog.Register(MessageType.GoOnline, GoOnlineRequest.Read);
        catalog.Register(MessageType.SetBuddyVariables, SetBuddyVariablesRequest.Read);
        catalog.Register(MessageType.SendBuddyMessage, SendBuddyMessageRequest.Read);
        catalog.Register(MessageType.BuddyListInit, BuddyListInitMessage.Read);
        catalog.Register(MessageType.BuddyOnlineStateUpdate, BuddyOnlineStateUpdateMessage.Read);
        catalog.Register(MessageType.BuddyVariablesUpdate, BuddyVariablesUpdateMessage.Read);
        catalog.Register(MessageType.BuddyAdd, BuddyAddMessage.Read);
        catalog.Register(MessageType.BuddyRemove, BuddyRemoveMessage.Read);
        catalog.Register(MessageType.BuddyBlock, BuddyBlockMessage.Read);
        catalog.Register(MessageType.BuddyMessage, BuddyMessageEvent.Read);
        catalog.Register(MessageType.BuddyError, BuddyErrorMessage.Read);
        catalog.Register(MessageType.BuddyListPart, BuddyListPartMessage.Read);
        // Types covers 0x0608 to 0x067F, just past SendBuddyMessage up to the events' half, so
        // nothing here repeats a type above; a repeat would throw.
        foreach (var type in UnknownBuddyRequest.Types)
            catalog.Register(type, reader => UnknownBuddyRequest.Read(type, reader));
    }
}
