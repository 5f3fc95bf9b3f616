using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Protocol;

namespace Brivolt.Game;

/// <summary>
/// Builds the "Lobby" scene: the welcome line and the user icon at the top, the game list with the start-game
/// button, the buddy list with the add field, the chat panel over the buddy list and the two modal panels. The
/// right end of the top bar stays free for further buttons.
/// </summary>
public static class LobbyScene
{
    private const float Margin = 16f;
    private const float GamesTop = 82f;
    private const float GamesListTop = 124f;
    private const float GamesListHeight = 252f;
    private const float BuddiesTop = 388f;
    private const float BuddyPanelTop = 424f;
    private const float BuddyPanelHeight = 318f;
    private const float ChatHeight = BuddyPanelTop + BuddyPanelHeight - BuddiesTop;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        var screen = UiFactory.CreateScreen(host, "LobbyScreen").SceneObject;

        var welcomeMessage = UiFactory.CreateLabel(screen, "welcomeMessage", "", 17f, TextAnchor.MiddleLeft);
        welcomeMessage.Rect.Place(Margin, 10f, 280f, 56f);
        var userIcon = LobbyLook.PictureButton(screen, "userIcon", LobbyLook.IconUser);
        userIcon.Rect.Place(318f, 8f, 48f, 48f);
        var userStatusLabel = UiFactory.CreateLabel(screen, "userStatusLabel", "", 13f, TextAnchor.MiddleCenter);
        userStatusLabel.Color = LobbyLook.MutedText;
        userStatusLabel.Rect.Place(298f, 58f, 88f, 18f);

        LobbyLook.Title(screen, "gamesTitleText", "Games").Rect.Place(Margin, GamesTop, 200f, 36f);
        var startGameButton = UiFactory.CreateButton(screen, "startGameButton", "New game", 18f);
        startGameButton.Rect.Place(274f, GamesTop, 160f, 36f);
        var gameList = UiFactory.CreateScrollView(screen, "gameList", 6f);
        gameList.Rect.StretchTop(GamesListTop, GamesListHeight, Margin, Margin);
        var gameListContent = gameList.Content!;
        gameListContent.Name = "gameListContent";

        LobbyLook.Title(screen, "buddiesTitleText", "Buddies").Rect.Place(Margin, BuddiesTop, 200f, 32f);
        var offlineNote = UiFactory.CreateLabel(screen, "buddyOfflineText",
            "<i>You are offline for your buddies.<br>Tap your icon to go online.</i>", 16f, TextAnchor.MiddleCenter);
        offlineNote.Color = LobbyLook.MutedText;
        offlineNote.Rect.StretchTop(BuddyPanelTop + 40f, 60f, Margin, Margin);
        var buddyListPanel = UiFactory.CreateImage(screen, "buddyListPanel", UiFactory.Background);
        buddyListPanel.Rect.StretchTop(BuddyPanelTop, BuddyPanelHeight, Margin, Margin);
        var panel = buddyListPanel.SceneObject;
        var buddyNameInput = UiFactory.CreateInputField(panel, "buddyNameInput", "Buddy's name", 18f);
        buddyNameInput.LengthLimit = ProtocolInfo.DefaultMaxNameLength;
        buddyNameInput.Rect.Place(0f, 0f, 304f, 40f);
        var addBuddyButton = UiFactory.CreateButton(panel, "addBuddyButton", "Add", 18f);
        addBuddyButton.Rect.Place(312f, 0f, 106f, 40f);
        var buddyList = UiFactory.CreateScrollView(panel, "buddyList", 6f);
        buddyList.Rect.Fill(0f, 48f, 0f, 0f);
        var buddyListContent = buddyList.Content!;
        buddyListContent.Name = "buddyListContent";

        var chatPanel = BuddyChatPanelBuilder.Build(screen, BuddiesTop, ChatHeight);

        var logoutButton = UiFactory.CreateButton(screen, "logoutButton", "Log out", 18f);
        logoutButton.Rect.Place(Margin, 752f, 130f, 38f);

        // The gear and its settings panel, then the lobby's own modal panels over it: while one of them is open its
        // dimmed screen covers the gear too (only one modal is ever open at a time, since each takes every click).
        SettingsPanel.Build(screen, MusicPlayer.Ensure(host, settings), settings);
        var warningPanel = WarningPanelBuilder.Build(screen);
        var userProfilePanel = UserProfilePanelBuilder.Build(screen);

        var controller = host.Scenes.CreateObject("LobbySceneController", screen).AddComponent<LobbySceneController>(c =>
        {
            c.welcomeMessage = welcomeMessage;
            c.userStatusLabel = userStatusLabel;
            c.userProfilePanel = userProfilePanel;
            c.warningPanel = warningPanel;
            c.gameListContent = gameListContent;
            c.gameListItemTemplate = GameListItemTemplate.Create();
            c.buddyListPanel = panel;
            c.buddyListContent = buddyListContent;
            c.buddyListItemTemplate = BuddyListItemTemplate.Create();
            c.buddyNameInput = buddyNameInput;
            c.chatPanel = chatPanel;
        });

        startGameButton.OnClick.AddListener(controller.OnStartGameButtonClick);
        logoutButton.OnClick.AddListener(controller.OnLogoutButtonClick);
        userIcon.OnClick.AddListener(controller.OnUserIconClick);
        addBuddyButton.OnClick.AddListener(controller.OnAddBuddyButtonClick);
        buddyNameInput.OnEndEdit.AddListener(_ => controller.OnBuddyNameInputEndEdit());
        userProfilePanel.onOnlineToggleChange.AddListener(controller.OnOnlineToggleChange);
        userProfilePanel.onBuddyDetailChange.AddListener(controller.OnBuddyDetailChange);
        chatPanel.onBuddyMessageSubmit.AddListener(controller.OnBuddyMessageSubmit);

        Decorations.CycleBackground(screen.GetComponent<Image>()!);
    }
}
