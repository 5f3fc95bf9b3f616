namespace Zeltor.Client;

/// <summary>
/// The buddy events of <see cref="ZeltorClient"/>, for <see cref="ZeltorClient.AddEventListener"/>.
/// A buddy parameter is a <see cref="Buddy"/> (read it with <c>evt.Params["buddy"].AsBuddy()</c>).
/// </summary>
public static class BuddyEvent
{
    /// <summary>The buddy list arrived (<see cref="BuddyManager.IsInited"/> is now true); "buddyList".</summary>
    public const string BuddyListInit = "buddyListInit";

    /// <summary>A buddy request was refused; "errorMessage".</summary>
    public const string BuddyError = "buddyError";

    /// <summary>A buddy, or with "isItMe" this user, went online or offline; "buddy", "isItMe".</summary>
    public const string BuddyOnlineStateUpdate = "buddyOnlineStateUpdate";

    /// <summary>A buddy's, or with "isItMe" the own, variables changed; "buddy", "isItMe".</summary>
    public const string BuddyVariablesUpdate = "buddyVariablesUpdate";

    /// <summary>A buddy was blocked or unblocked; "buddy".</summary>
    public const string BuddyBlock = "buddyBlock";

    /// <summary>A buddy was removed from the list; "buddy".</summary>
    public const string BuddyRemove = "buddyRemove";

    /// <summary>A buddy was added (or a temporary one made permanent); "buddy".</summary>
    public const string BuddyAdd = "buddyAdd";

    /// <summary>
    /// A buddy message; "isItMe" (sent by this user, coming back), "buddy" (the sender, or for
    /// is-it-me the recipient), "message" (text), "data" (the parameter object sent with it).
    /// </summary>
    public const string BuddyMessage = "buddyMessage";
}
