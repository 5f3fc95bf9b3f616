using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Protocol;
using static Brivolt.Game.SceneRows;

namespace Brivolt.Game;

/// <summary>
/// Builds the "Lobby" scene: the welcome line and the user icon at the top, the game list with the game size and the
/// start-game button, the buddy list with the add field, the chat panel over the buddy list and the two modal panels.
/// The rows stand in one vertical layout, top to bottom, each with the space it keeps above it.
/// </summary>
public static class LobbyScene
{
    private const float Margin = 16f;
    private const float HeaderHeight = 36f;
    private const float GameListHeight = 252f;
    private const float BuddiesTitleHeight = 32f;
    private const float BuddyPanelHeight = 318f;
    private const float FieldHeight = 40f;

    public static void Build(EngineHost host, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        var screen = UiFactory.CreateScreen(host, "LobbyScreen").SceneObject;
        var column = new SceneObject("lobbyColumn", screen);
        column.Rect.Fill();
        Stack(column, top: 10f, sides: Margin);

        // The welcome line on the left, the user icon with the own state on the right; the corner stays free for the gear.
        var topBar = Row(column, "topBar", 66f);
        var welcomeMessage = UiFactory.CreateLabel(topBar, "welcomeMessage", "", Theme.MessageFontSize, TextAnchor.MiddleLeft);
        welcomeMessage.Rect.Place(0f, 0f, 280f, 56f);
        var userIcon = LobbyLook.PictureButton(topBar, "userIcon", LobbyLook.IconUser);
        userIcon.Rect.Place(302f, -2f, 48f, 48f);
        var userStatusLabel = UiFactory.CreateLabel(topBar, "userStatusLabel", "", Theme.DetailFontSize, TextAnchor.MiddleCenter);
        userStatusLabel.Color = Theme.MutedText;
        userStatusLabel.Rect.Place(282f, 48f, 88f, 18f);

        var gamesHeader = Row(column, "gamesHeader", HeaderHeight, above: 6f);
        LobbyLook.Title(gamesHeader, "gamesTitleText", "Games").Rect.Place(0f, 0f, 96f, HeaderHeight);
        var gameSizeDropdown = UiFactory.CreateDropdown(gamesHeader, "gameSizeDropdown", LobbySceneController.GameSizeOptions);
        gameSizeDropdown.Rect.Place(98f, 0f, 146f, HeaderHeight);
        var startGameButton = UiFactory.CreateButton(gamesHeader, "startGameButton", "New game", Theme.SmallFontSize);
        startGameButton.Rect.Place(252f, 0f, 166f, HeaderHeight);
        var gameList = UiFactory.CreateScrollView(column, "gameList", 6f);
        Row(gameList, GameListHeight, above: 6f);
        var gameListContent = gameList.Content!;
        gameListContent.Name = "gameListContent";

        // The buddies' title and panel, with the chat panel over both.
        var buddies = Row(column, "buddiesSection", BuddiesTitleHeight + 4f + BuddyPanelHeight, above: 12f);
        Stack(buddies, spacing: 4f);
        Row(LobbyLook.Title(buddies, "buddiesTitleText", "Buddies"), BuddiesTitleHeight);
        var buddyArea = Row(buddies, "buddyArea", BuddyPanelHeight);
        var offlineNote = UiFactory.CreateLabel(buddyArea, "buddyOfflineText",
            "<i>You are offline for your buddies.<br>Tap your icon to go online.</i>", Theme.FinePrintFontSize, TextAnchor.MiddleCenter);
        offlineNote.Color = Theme.MutedText;
        offlineNote.Rect.StretchTop(40f, 60f);
        var buddyListPanel = UiFactory.CreateImage(buddyArea, "buddyListPanel", Theme.Background);
        buddyListPanel.Rect.Fill();
        var panel = buddyListPanel.SceneObject;
        Stack(panel, spacing: 8f);
        var addRow = Row(panel, "buddyAddRow", FieldHeight);
        var buddyNameInput = UiFactory.CreateInputField(addRow, "buddyNameInput", "Buddy's name", Theme.SmallFontSize);
        buddyNameInput.LengthLimit = ProtocolInfo.DefaultMaxNameLength;
        buddyNameInput.Rect.Place(0f, 0f, 304f, FieldHeight);
        var addBuddyButton = UiFactory.CreateButton(addRow, "addBuddyButton", "Add", Theme.SmallFontSize);
        addBuddyButton.Rect.Place(312f, 0f, 106f, FieldHeight);
        var buddyList = UiFactory.CreateScrollView(panel, "buddyList", 6f);
        Row(buddyList, BuddyPanelHeight - FieldHeight - 8f);
        var buddyListContent = buddyList.Content!;
        buddyListContent.Name = "buddyListContent";
        // Over the empty list: how to add a buddy.
        var emptyNote = UiFactory.CreateLabel(panel, "buddyListEmptyText",
            "<i>No buddies yet.<br>Type a player's name above and tap Add.</i>", Theme.FinePrintFontSize, TextAnchor.MiddleCenter);
        emptyNote.Color = Theme.MutedText;
        emptyNote.SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        emptyNote.Rect.StretchTop(FieldHeight + 40f, 60f);

        var chatPanel = BuddyChatPanelBuilder.Build(buddies);

        var footer = Row(column, "footerRow", 38f, above: 10f);
        var logoutButton = UiFactory.CreateButton(footer, "logoutButton", "Log out", Theme.SmallFontSize);
        logoutButton.Rect.Place(0f, 0f, 130f, 38f);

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
            c.gameSizeDropdown = gameSizeDropdown;
            c.gameListContent = gameListContent;
            c.gameListItemTemplate = GameListItemTemplate.Create();
            c.buddyListPanel = panel;
            c.buddyListContent = buddyListContent;
            c.buddyListEmptyText = emptyNote.SceneObject;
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
