namespace Zeltor.Client;

/// <summary>
/// An event delivered by <see cref="ZeltorClient.ProcessEvents"/>: its type and named parameters. The keys of each type
/// are listed in <see cref="EventParam.Of"/>.
/// </summary>
public sealed class ZeltorEvent
{
    /// <summary>Connection attempt finished; "success" (bool), "errorMessage" on failure.</summary>
    public const string Connection = "connection";

    /// <summary>The connection ended; "reason": manual, idle, kick, ban or unknown.</summary>
    public const string ConnectionLost = "connectionLost";

    /// <summary>Zone login accepted; "user" (own user), "zone".</summary>
    public const string Login = "login";

    /// <summary>Zone login refused; "errorMessage".</summary>
    public const string LoginError = "loginError";

    /// <summary>A room was joined; "room".</summary>
    public const string RoomJoin = "roomJoin";

    /// <summary>A join was refused; "errorMessage".</summary>
    public const string RoomJoinError = "roomJoinError";

    /// <summary>A room creation was refused; "errorMessage".</summary>
    public const string RoomCreationError = "roomCreationError";

    /// <summary>A room appeared in the zone; "room".</summary>
    public const string RoomAdd = "roomAdd";

    /// <summary>A room left the zone; "room".</summary>
    public const string RoomRemove = "roomRemove";

    /// <summary>A room's counts changed; "room", "uCount", "sCount".</summary>
    public const string UserCountChange = "userCountChange";

    /// <summary>Variables of a joined room changed; "room", "changedVars" (list of names).</summary>
    public const string RoomVariablesUpdate = "roomVariablesUpdate";

    /// <summary>Someone joined a joined room; "user", "room".</summary>
    public const string UserEnterRoom = "userEnterRoom";

    /// <summary>Someone (or this user) left a joined room; "user", "room".</summary>
    public const string UserExitRoom = "userExitRoom";

    /// <summary>A public message in a joined room; "sender" (user), "message", "room".</summary>
    public const string PublicMessage = "publicMessage";

    /// <summary>A room extension answered; "cmd", "params", "room".</summary>
    public const string ExtensionResponse = "extensionResponse";

    /// <summary>The server refused a request; "errorMessage", "request".</summary>
    public const string RequestError = "requestError";

    /// <summary>The link dropped and the client is getting back into its seat; "message", "secondsLeft".</summary>
    public const string ConnectionInterrupted = "connectionInterrupted";

    /// <summary>The seat is back and every joined room holds its current state.</summary>
    public const string ConnectionResumed = "connectionResumed";

    /// <summary>A user of a joined room lost its link (seat kept) or came back; "user", "room", "away".</summary>
    public const string UserAwayChange = "userAwayChange";

    /// <summary>Creates an event.</summary>
    public ZeltorEvent(string type, EventParams? parameters = null)
    {
        Type = type;
        Params = parameters ?? new EventParams();
    }

    /// <summary>One of the constants of this class.</summary>
    public string Type { get; }

    /// <summary>The event's parameters by name.</summary>
    public EventParams Params { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Type} {Params}";
}
