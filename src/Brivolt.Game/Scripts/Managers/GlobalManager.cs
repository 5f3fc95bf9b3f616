using Brivolt.Engine;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

/// <summary>
/// The session object: owns the one room-server client for the whole run, pumps its events every frame and turns a
/// lost connection into a return to "Login" with a message for the player.
/// </summary>
#pragma warning disable CA1001 // The client lives as long as the run; quitting disconnects it (OnApplicationQuit).
public class GlobalManager : Component
#pragma warning restore CA1001
{
    // One per host, so that hosts running side by side in one process (tests) keep their own session.
    private static readonly HostLocal<GlobalManager> _instance = new();

    private const string AwayState = "Away";

    private ZeltorClient? serverClient;
    private string? connLostMsg;

    // "Reconnecting…" over the scene while a dropped link gets its seat back; built at the first drop.
    private ReconnectPanel? reconnectPanel;

    /// <summary>The sign-in token of the account signed in during this run, and its name. In memory only.</summary>
    private string? signInToken;
    private string? signInName;

    // The buddy state the player had before a game made it "Away", given back when the game room is left; and that
    // state while the server has not yet confirmed it (a game joined right after leaving one must not take "Away").
    private string? stateBeforeGame;
    private string? stateGivenBack;

    public static GlobalManager Instance
    {
        get
        {
            var current = _instance.Value;
            if (!IsAlive(current))
            {
                current = new SceneObject("GlobalManager").AddComponent<GlobalManager>();
                _instance.Value = current;
            }

            return current!;
        }
    }

    /// <summary>Read once: the message about an unexpected disconnection, cleared by the read.</summary>
    public string? ConnectionLostMessage
    {
        get
        {
            var message = connLostMsg;
            connLostMsg = null;
            return message;
        }
    }

    protected override void Awake()
    {
        SceneObject.KeepAcrossLoads = true;
        App.RunInBackground = true;
        Log.Info("Global Manager ready");
    }

    protected override void Update() => serverClient?.ProcessEvents();

    protected override void OnApplicationQuit()
    {
        if (serverClient != null && serverClient.IsConnected)
            serverClient.Disconnect();
    }

    protected override void OnDestroy() => Log.Info("Global Manager destroyed");

    public ZeltorClient CreateServerClient() => CreateServerClient(TransportKind.Tcp);

    public ZeltorClient CreateServerClient(TransportKind useWebSocket)
    {
        // An earlier client is simply replaced: neither disconnected nor unsubscribed.
        serverClient = new ZeltorClient(useWebSocket) { Log = Log.Info };
        serverClient.AddEventListener(ZeltorEvent.ConnectionLost, OnConnectionLost);
        serverClient.AddEventListener(ZeltorEvent.ConnectionInterrupted, OnConnectionInterrupted);
        serverClient.AddEventListener(ZeltorEvent.ConnectionResumed, OnConnectionResumed);
        serverClient.AddEventListener(ZeltorEvent.UserExitRoom, OnUserExitRoom);
        serverClient.AddEventListener(BuddyEvent.BuddyVariablesUpdate, OnBuddyVariablesUpdate);
        stateBeforeGame = null;
        stateGivenBack = null;
        return serverClient;
    }

    public ZeltorClient? GetServerClient() => serverClient;

    /// <summary>Keeps the sign-in token of <paramref name="accountName"/> for the zone login and the points update.</summary>
    public void RememberSignIn(string accountName, string token)
    {
        signInName = accountName;
        signInToken = string.IsNullOrEmpty(token) ? null : token;
    }

    /// <summary>The sign-in token when <paramref name="userName"/> is the account signed in during this run, else empty.</summary>
    public string SignInTokenFor(string userName) =>
        signInToken != null && string.Equals(signInName, userName, StringComparison.OrdinalIgnoreCase) ? signInToken : "";

    /// <summary>
    /// The player joined <paramref name="room"/>: a buddy online shows "Away" and, in a game room, which room it is
    /// (the buddies' rows offer to join it).
    /// </summary>
    public void EnteredRoom(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (serverClient == null || !serverClient.BuddyManager.MyOnlineState)
            return;
        var buddies = serverClient.BuddyManager;
        // A game joined straight from another keeps the state from before the first.
        stateBeforeGame ??= stateGivenBack ?? buddies.MyState;
        stateGivenBack = null;
        List<BuddyVariable> variables = [new(BuddyVariable.StateVariable, AwayState)];
        if (room.IsGame)
            variables.Add(new(LobbySceneController.BUDDYVAR_GAME, room.Name));
        buddies.SetBuddyVariables(variables);
    }

    // Leaving the room gives the state back and clears the room.
    private void OnUserExitRoom(ZeltorEvent evt)
    {
        if (serverClient == null || evt.Params[EventParam.User].AsUser() is not { IsItMe: true } || stateBeforeGame is not { } state)
            return;
        stateBeforeGame = null;
        if (!serverClient.BuddyManager.MyOnlineState)
            return;
        stateGivenBack = state;
        serverClient.BuddyManager.SetBuddyVariables(
            [new BuddyVariable(BuddyVariable.StateVariable, state), new BuddyVariable(LobbySceneController.BUDDYVAR_GAME, null)]);
    }

    private void OnBuddyVariablesUpdate(ZeltorEvent evt)
    {
        if (evt.Params[EventParam.IsItMe].AsBool())
            stateGivenBack = null;
    }

    private void OnConnectionLost(ZeltorEvent evt)
    {
        serverClient?.RemoveEventListener(ZeltorEvent.ConnectionLost, OnConnectionLost);
        serverClient?.RemoveEventListener(ZeltorEvent.ConnectionInterrupted, OnConnectionInterrupted);
        serverClient?.RemoveEventListener(ZeltorEvent.ConnectionResumed, OnConnectionResumed);
        serverClient?.RemoveEventListener(ZeltorEvent.UserExitRoom, OnUserExitRoom);
        serverClient?.RemoveEventListener(BuddyEvent.BuddyVariablesUpdate, OnBuddyVariablesUpdate);
        serverClient = null;
        if (IsAlive(reconnectPanel))
            reconnectPanel!.Hide();

        var reason = evt.Params[EventParam.Reason].AsString();
        Log.Info("Connection to ZeltorServer lost; reason is: " + reason);

        if (Scenes.ActiveSceneName == GameScenes.Login)
            return;

        if (reason != DisconnectReasons.Manual)
            connLostMsg = "An unexpected disconnection occurred.\n" + SecondLine(reason);

        Scenes.LoadScene(GameScenes.Login);
    }

    // The link dropped without a reason from the server: the client is getting the seat back; the scene stays.
    private void OnConnectionInterrupted(ZeltorEvent evt)
    {
        Log.Warning("🔄 Connection to ZeltorServer interrupted, reconnecting: " + evt.Params[EventParam.Message].AsString());
        if (serverClient == null)
            return;
        if (!IsAlive(reconnectPanel))
            reconnectPanel = ReconnectOverlay.Build(Host);
        reconnectPanel!.Show(serverClient);
    }

    private void OnConnectionResumed(ZeltorEvent evt)
    {
        Log.Info("✅ Reconnected to ZeltorServer: back in the seat.");
        if (IsAlive(reconnectPanel))
            reconnectPanel!.Hide();
    }

    private static string SecondLine(string reason) => reason switch
    {
        DisconnectReasons.Idle => "It looks like you have been idle for too much time.",
        DisconnectReasons.Kick => "You have been kicked by an administrator or moderator.",
        DisconnectReasons.Ban => "You have been banned by an administrator or moderator.",
        _ => "The reason of the disconnection is unknown.",
    };
}
