using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The "Lobby" scene: the welcome line, the game room list with creating, joining and watching rooms, logout, the
/// buddy list with the own profile, and the private buddy chat (the last two in their own partial files).
/// </summary>
public partial class LobbySceneController : BaseSceneController
{
    public static readonly string BUDDYVAR_YEAR = BuddyVariable.OfflinePrefix + "year";
    public const string BUDDYVAR_MOOD = "mood";

    /// <summary>The game room the player is in, for the buddies' rows; not kept while offline.</summary>
    public const string BUDDYVAR_GAME = "game";

    public const string GAME_ROOMS_GROUP_NAME = GameVariables.GameRoomsGroup;
    public const string DEFAULT_SPECIAL = "None";
    public const string GAME_ROOM_SUFFIX = "'s game";
    public const int GAME_SPECTATORS = 10;

    /// <summary>The players a new game room has room for, as the game size drop-down offers them.</summary>
    public static readonly int[] GAME_SIZES = [2, 4, 6, 10];

    /// <summary>The game size drop-down's options, one for each of <see cref="GAME_SIZES"/>.</summary>
    public static IReadOnlyList<string> GameSizeOptions { get; } = [.. GAME_SIZES.Select(n => LabelText.Number(n) + " players")];

    public Label welcomeMessage = null!;
    public Label userStatusLabel = null!;
    public UserProfilePanel userProfilePanel = null!;
    public int coins;
    public string special = "";
    public WarningPanel warningPanel = null!;
    public Dropdown gameSizeDropdown = null!;
    public SceneObject gameListContent = null!;
    public Template<GameListItem> gameListItemTemplate = null!;
    public SceneObject buddyListPanel = null!;
    public SceneObject buddyListContent = null!;
    public SceneObject buddyListEmptyText = null!;
    public Template<BuddyListItem> buddyListItemTemplate = null!;
    public InputField buddyNameInput = null!;
    public BuddyChatPanel chatPanel = null!;
    private ZeltorClient? serverClient;
    private Dictionary<int, GameListItem>? gameListItems;
    private Dictionary<string, BuddyListItem>? buddyListItems;
    private bool adultMode;

    // The client is taken at creation, so that a control used in the scene's first frame (before the start step)
    // already reaches it.
    protected override void Awake()
    {
        base.Awake();
        serverClient = gm.GetServerClient();
    }

    protected override void Start()
    {
        HideModals();
        coins = Settings.GetInt(SettingsKeys.Coins, 0);
        special = Settings.GetString(SettingsKeys.Special, DEFAULT_SPECIAL);
        var points = Settings.GetInt(SettingsKeys.Points, 0);
        adultMode = AdultMode.IsOn(Settings);

        // The lobby is reached only logged in; a client lost on the way has already sent the app back to "Login".
        if (serverClient?.MySelf is not { } me)
        {
            Log.Error("❌ Not connected to ZeltorServer.");
            return;
        }

        // The default "None" means no special value: nothing follows the name.
        var shownSpecial = special.Length == 0 || special == DEFAULT_SPECIAL ? "" : " " + special;
        LabelText.FitOneLine(welcomeMessage, "Welcome, <b>", me.Name + shownSpecial,
            "</b> <br>💰 " + LabelText.Number(coins) + "  ⭐ High Score: " + LabelText.Number(points));
        userProfilePanel.InitUserProfile(me.Name);
        BuddyChatHistoryManager.OpenFor(me.Name, gm.SignInTokenFor(me.Name).Length > 0, Settings.FilePath, Log);
        AddServerListeners();
        PopulateGamesList();

        if (serverClient.BuddyManager.IsInited)
            InitializeBuddyClient();
        else
            serverClient.BuddyManager.InitBuddyList();
    }

    protected override void Update()
    {
        base.Update();
        FollowAdultMode();
    }

    // The switch may change in the settings panel over the lobby: others' room names, buddy names, moods and the open
    // conversation show again.
    private void FollowAdultMode()
    {
        var on = AdultMode.IsOn(Settings);
        if (on == adultMode)
            return;
        adultMode = on;
        if (gameListItems != null)
        {
            foreach (var item in gameListItems.Values)
                item.ShowName(on, serverClient?.MySelf?.Name);
        }
        if (buddyListItems == null || serverClient == null)
            return;
        if (chatPanel.BuddyName is { } open && serverClient.BuddyManager.GetBuddyByName(open) is { } talking)
        {
            chatPanel.adultMode = on;
            chatPanel.Init(talking, BuddyChatHistoryManager.GetBuddyChatMessages(open));
        }
        foreach (var buddy in serverClient.BuddyManager.BuddyList)
        {
            if (buddyListItems.TryGetValue(buddy.Name, out var row))
            {
                row.adultMode = on;
                SetBuddyState(row, buddy);
            }
        }
    }

    private void AddServerListeners()
    {
        if (serverClient == null)
            return;
        foreach (var (type, handler) in Subscriptions())
            serverClient.AddEventListener(type, handler);
    }

    protected override void RemoveServerListeners()
    {
        if (serverClient == null)
            return;
        foreach (var (type, handler) in Subscriptions())
            serverClient.RemoveEventListener(type, handler);
    }

    // One table for both directions, so the two sets can never differ.
    private (string Type, Action<ZeltorEvent> Handler)[] Subscriptions() =>
    [
        (ZeltorEvent.RoomCreationError, OnRoomCreationError),
        (ZeltorEvent.RoomAdd, OnRoomAdded),
        (ZeltorEvent.RoomRemove, OnRoomRemoved),
        (ZeltorEvent.UserCountChange, OnUserCountChanged),
        (ZeltorEvent.RoomJoin, OnRoomJoin),
        (ZeltorEvent.RoomJoinError, OnRoomJoinError),
        (BuddyEvent.BuddyListInit, OnBuddyListInit),
        (BuddyEvent.BuddyError, OnBuddyError),
        (BuddyEvent.BuddyOnlineStateUpdate, OnBuddyOnlineStateUpdate),
        (BuddyEvent.BuddyVariablesUpdate, OnBuddyVariablesUpdate),
        (BuddyEvent.BuddyBlock, OnBuddyBlock),
        (BuddyEvent.BuddyRemove, OnBuddyRemove),
        (BuddyEvent.BuddyAdd, OnBuddyAdd),
        (BuddyEvent.BuddyMessage, OnBuddyMessage),
    ];

    protected override void HideModals()
    {
        userProfilePanel.Hide();
        warningPanel.Hide();
    }
}
