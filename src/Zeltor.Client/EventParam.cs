using System.Collections.Frozen;

namespace Zeltor.Client;

/// <summary>
/// The names of event parameters, used by the client that raises the events and by the game that reads them,
/// and the keys each event carries.
/// </summary>
public static class EventParam
{
    /// <summary>Whether the connection attempt succeeded (bool).</summary>
    public const string Success = "success";

    /// <summary>The server's or the client's text of a failure.</summary>
    public const string ErrorMessage = "errorMessage";

    /// <summary>Why the connection ended: manual, idle, kick, ban or unknown.</summary>
    public const string Reason = "reason";

    /// <summary>A text: the words of a message, or the explanation of a lost connection.</summary>
    public const string Message = "message";

    /// <summary>A <see cref="Zeltor.Client.User"/>.</summary>
    public const string User = "user";

    /// <summary>The zone's name.</summary>
    public const string Zone = "zone";

    /// <summary>A <see cref="Zeltor.Client.Room"/>.</summary>
    public const string Room = "room";

    /// <summary>A room's player count.</summary>
    public const string UserCount = "uCount";

    /// <summary>A room's spectator count.</summary>
    public const string SpectatorCount = "sCount";

    /// <summary>The names of the room variables that changed.</summary>
    public const string ChangedVars = "changedVars";

    /// <summary>The <see cref="Zeltor.Client.User"/> who sent a public message.</summary>
    public const string Sender = "sender";

    /// <summary>The extension command that answered.</summary>
    public const string Command = "cmd";

    /// <summary>The parameter object of an extension answer.</summary>
    public const string Params = "params";

    /// <summary>The type of the request that was refused.</summary>
    public const string Request = "request";

    /// <summary>A <see cref="Zeltor.Client.Buddy"/>.</summary>
    public const string Buddy = "buddy";

    /// <summary>Whether a buddy event is about this user (bool).</summary>
    public const string IsItMe = "isItMe";

    /// <summary>The buddies of an initialised list.</summary>
    public const string BuddyList = "buddyList";

    /// <summary>The parameter object sent with a buddy message.</summary>
    public const string Data = "data";

    /// <summary>Whether the user's link dropped and its seat is kept (bool).</summary>
    public const string Away = "away";

    /// <summary>Whole seconds left to get the seat back (int).</summary>
    public const string SecondsLeft = "secondsLeft";

    /// <summary>
    /// The keys every event type carries. <see cref="Keys.Sometimes"/> names the ones an event carries only in one
    /// of its cases (a failed connection's text).
    /// </summary>
    public static FrozenDictionary<string, Keys> Of { get; } = new Dictionary<string, Keys>
    {
        [ZeltorEvent.Connection] = new([Success], [ErrorMessage]),
        [ZeltorEvent.ConnectionLost] = new([Reason, Message]),
        [ZeltorEvent.Login] = new([User, Zone]),
        [ZeltorEvent.LoginError] = new([ErrorMessage]),
        [ZeltorEvent.RoomJoin] = new([Room]),
        [ZeltorEvent.RoomJoinError] = new([ErrorMessage]),
        [ZeltorEvent.RoomCreationError] = new([ErrorMessage]),
        [ZeltorEvent.RoomAdd] = new([Room]),
        [ZeltorEvent.RoomRemove] = new([Room]),
        [ZeltorEvent.UserCountChange] = new([Room, UserCount, SpectatorCount]),
        [ZeltorEvent.RoomVariablesUpdate] = new([Room, ChangedVars]),
        [ZeltorEvent.UserEnterRoom] = new([User, Room]),
        [ZeltorEvent.UserExitRoom] = new([User, Room]),
        [ZeltorEvent.PublicMessage] = new([Sender, Message, Room]),
        [ZeltorEvent.ExtensionResponse] = new([Command, Params, Room]),
        [ZeltorEvent.RequestError] = new([ErrorMessage, Request]),
        [ZeltorEvent.ConnectionInterrupted] = new([Message, SecondsLeft]),
        [ZeltorEvent.ConnectionResumed] = new([]),
        [ZeltorEvent.UserAwayChange] = new([User, Room, Away]),
        [BuddyEvent.BuddyListInit] = new([BuddyList]),
        [BuddyEvent.BuddyError] = new([ErrorMessage]),
        [BuddyEvent.BuddyOnlineStateUpdate] = new([Buddy, IsItMe]),
        [BuddyEvent.BuddyVariablesUpdate] = new([Buddy, IsItMe]),
        [BuddyEvent.BuddyBlock] = new([Buddy]),
        [BuddyEvent.BuddyRemove] = new([Buddy]),
        [BuddyEvent.BuddyAdd] = new([Buddy]),
        [BuddyEvent.BuddyMessage] = new([IsItMe, Buddy, Message, Data]),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The keys of one event type: those it always carries, and those it carries in some cases.</summary>
    public sealed record Keys(IReadOnlyList<string> Always, IReadOnlyList<string>? Sometimes = null)
    {
        /// <summary>Whether a raised event's keys are exactly what its type documents.</summary>
        public bool Fit(IEnumerable<string> keys)
        {
            var carried = keys.ToHashSet(StringComparer.Ordinal);
            return Always.All(carried.Contains) && carried.All(k => Always.Contains(k) || Sometimes?.Contains(k) == true);
        }
    }
}
