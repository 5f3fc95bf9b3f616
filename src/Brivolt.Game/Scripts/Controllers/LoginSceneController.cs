using System.Globalization;
using Brivolt.Engine.UI;
using Brivolt.Rules;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

/// <summary>
/// The "Login" scene: guest login, name login and account sign-in or registration, ending in the zone login of the
/// room server and the move to "Lobby".
/// </summary>
public partial class LoginSceneController : BaseSceneController
{
    public string host = GameSettings.DefaultRoomServerHost;
    public int tcpPort = GameSettings.DefaultRoomServerPort;
    // A cluster's members; when set, host and tcpPort are not used.
    public ServerAddresses? addresses;
    public TlsMode tls = TlsMode.Auto;
    public string certificateThumbprint = "";
    public string zone = GameSettings.DefaultZone;
    public bool debug;

    public InputField nameInput = null!;
    public Button loginButton = null!;
    public Button guestLoginButton = null!;
    public Label errorText = null!;

    private bool isGuestLoginInProgress;
    private ZeltorClient? serverClient;

    protected override void Start()
    {
        authUsernameInput.Select();
        authUsernameInput.ActivateInputField();

        if (Settings.HasKey(SettingsKeys.SavedUsername))
        {
            var saved = Settings.GetString(SettingsKeys.SavedUsername);
            authUsernameInput.Text = saved;
            authPasswordInput.Select();
            authPasswordInput.ActivateInputField();
            Log.Info("🔄 Loaded saved username: " + saved);
        }

        var lostMessage = gm.ConnectionLostMessage;
        if (lostMessage != null)
            errorText.Text = lostMessage;
    }

    public void OnGuestLoginButtonClick()
    {
        if (isGuestLoginInProgress)
            return;
        isGuestLoginInProgress = true;

        var guestName = UserNames.GuestPrefix + Random.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
        Settings.SetString(SettingsKeys.GuestUsername, guestName);
        Settings.Save();
        // On a fresh connection the emptied field makes the login ask the server for a guest name.
        nameInput.Text = "";
        Log.Info("👤 Guest username assigned: " + guestName);

        InitializeServerClient();
        ConnectToServer(guestName);
    }

    public void OnLoginButtonClick()
    {
        var userName = nameInput.Text.Trim();
        if (new StringInfo(userName).LengthInTextElements < 3)
        {
            ShowError("⚠️ Username must be at least 3 characters long.");
            return;
        }

        Log.Info("🔑 Attempting Zeltor login with username: " + userName);
        InitializeServerClient();
        ConnectToServer(userName);
    }

    public void QuitApp() => App.Quit();

    public void ClearSavedData()
    {
        Settings.DeleteKey(SettingsKeys.SavedUsername);
        Settings.DeleteKey(SettingsKeys.Coins);
        Settings.DeleteKey(SettingsKeys.Special);
        Settings.Save();
        Log.Info("🗑️ Saved data cleared: SavedUsername, Coins and Special were deleted.");
    }

    private void InitializeServerClient()
    {
        if (serverClient != null && (serverClient.IsConnected || serverClient.IsConnecting))
        {
            Log.Info("✅ Already connected or connecting to Zeltor, skipping duplicate attempt.");
            return;
        }

        Log.Info("🔄 Initializing Zeltor client...");
        // The client of an earlier, failed attempt must not call this controller any more.
        RemoveServerListeners();
        serverClient = gm.CreateServerClient();
        AddServerListeners();
    }

    private void AddServerListeners()
    {
        Log.Info("🔗 Adding Zeltor event listeners...");
        if (serverClient == null)
            return;
        serverClient.AddEventListener(ZeltorEvent.Connection, OnConnection);
        serverClient.AddEventListener(ZeltorEvent.ConnectionLost, OnConnectionLost);
        serverClient.AddEventListener(ZeltorEvent.Login, OnLogin);
        serverClient.AddEventListener(ZeltorEvent.LoginError, OnLoginError);
    }

    protected override void RemoveServerListeners()
    {
        if (serverClient == null)
            return;
        serverClient.RemoveEventListener(ZeltorEvent.Connection, OnConnection);
        serverClient.RemoveEventListener(ZeltorEvent.ConnectionLost, OnConnectionLost);
        serverClient.RemoveEventListener(ZeltorEvent.Login, OnLogin);
        serverClient.RemoveEventListener(ZeltorEvent.LoginError, OnLoginError);
    }

    protected override void HideModals()
    {
    }

    private void ConnectToServer(string userName)
    {
        Log.Info("🔌 Connecting to ZeltorServer with username: " + userName);
        if (serverClient == null)
        {
            Log.Error("❌ Zeltor instance is null. Cannot connect!");
            return;
        }

        if (serverClient.IsConnected)
        {
            Log.Info("✅ Already connected to Zeltor, sending login...");
            SendLogin(userName);
            return;
        }

        var config = new ConnectionConfig
        {
            Host = host, Port = tcpPort, Addresses = addresses, Zone = zone, Debug = debug, Tls = tls,
            CertificateThumbprint = certificateThumbprint.Length == 0 ? null : certificateThumbprint,
        };
        Log.Info(addresses is null
            ? string.Format(CultureInfo.InvariantCulture, "🔌 Attempting to connect to Zeltor: {0}:{1}", host, tcpPort)
            : "🔌 Attempting to connect to Zeltor: one of " + addresses);
        serverClient.Connect(config);
    }

    // An account's name is only accepted by the room server with the token its sign-in gave.
    private void SendLogin(string userName) => serverClient?.Login(userName, gm.SignInTokenFor(userName), zone);

    private void OnConnection(ZeltorEvent evt)
    {
        if (!evt.Params[EventParam.Success].AsBool())
        {
            // The label keeps its short text; why (a refused certificate, no TLS on the server, ...) goes to the log.
            Log.Warning("⚠️ The room server connection failed: " + evt.Params[EventParam.ErrorMessage].AsString());
            errorText.Text = "❌ Connection failed. Is the server running?";
            isGuestLoginInProgress = false;
            return;
        }

        Log.Info("✅ Connected to ZeltorServer.");
        var userName = nameInput.Text.Trim();
        Log.Info("🔑 Sending Zeltor login request for: " + userName);
        SendLogin(userName);
    }

    private void OnLogin(ZeltorEvent evt)
    {
        Log.Info("✅ Zeltor Login Successful!");
        Scenes.LoadScene(GameScenes.Lobby);
    }

    private void OnLoginError(ZeltorEvent evt)
    {
        ShowError("Login failed: " + evt.Params[EventParam.ErrorMessage].AsString());
        isGuestLoginInProgress = false;
    }

    private void OnConnectionLost(ZeltorEvent evt)
    {
        var reason = evt.Params[EventParam.Reason].AsString();
        ShowError("Connection lost: " + reason);
        isGuestLoginInProgress = false;
        if (reason == DisconnectReasons.Manual)
            Log.Info("🔌 Manual disconnect detected, keeping Zeltor initialized.");
        else
            Log.Error("❌ ZeltorServer connection lost: " + reason);
    }

    private void ShowError(string message)
    {
        errorText.Text = message;
        Log.Error(message);
    }
}
