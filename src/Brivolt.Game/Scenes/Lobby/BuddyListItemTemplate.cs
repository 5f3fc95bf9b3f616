using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// The template of one buddy row: status, name and age, mood, and the chat, block and remove or add buttons; below
/// them, while the buddy is in a game room, the room and a button to join it.
/// </summary>
internal static class BuddyListItemTemplate
{
    public const float Height = 56f;

    /// <summary>The row's height while it shows the buddy's game room.</summary>
    public const float HeightInGame = 92f;

    public static Template<BuddyListItem> Create() => new(parent =>
    {
        var row = UiFactory.CreateImage(parent, "buddyListItem", Theme.ListRow);
        row.CornerRadius = Theme.RowRadius;
        row.Rect.StretchTop(0f, Height);
        var o = row.SceneObject;

        var statusIcon = UiFactory.CreateImage(o, "statusIcon", Color.White, LobbyLook.StatusAvailable);
        statusIcon.PreserveAspect = true;
        statusIcon.RaycastTarget = false;
        statusIcon.Rect.Place(8f, 18f, 20f, 20f);
        var mainLabel = UiFactory.CreateLabel(o, "mainLabel", "", Theme.MessageFontSize, TextAnchor.MiddleLeft);
        mainLabel.Rect.Place(36f, 5f, 224f, 24f);
        var moodLabel = UiFactory.CreateLabel(o, "moodLabel", "", Theme.DetailFontSize, TextAnchor.MiddleLeft);
        moodLabel.FontStyle = FontStyle.Italic;
        moodLabel.Color = Theme.MutedText;
        moodLabel.Rect.Place(36f, 30f, 224f, 20f);

        var chatButton = UiFactory.CreateButton(o, "chatButton", "", Theme.DetailFontSize);
        chatButton.Rect.Place(266f, 8f, 44f, 40f);
        // The caption child is the bubble's counter; the bubble sits under it.
        var chatButtonText = chatButton.SceneObject.FindDescendant("chatButtonText")!.GetComponent<Label>()!;
        var bubble = UiFactory.CreateImage(chatButton.SceneObject, "chatButtonIcon", Color.White, LobbyLook.IconChat);
        bubble.PreserveAspect = true;
        bubble.RaycastTarget = false;
        bubble.Rect.Fill(6f, 4f, 6f, 4f);
        bubble.SceneObject.SetAsFirstSibling();
        chatButtonText.FontStyle = FontStyle.Bold;
        chatButtonText.Color = Theme.Panel;

        var blockButton = LobbyLook.PictureButton(o, "blockButton", LobbyLook.ButtonBlock);
        blockButton.Rect.Place(316f, 8f, 40f, 40f);
        var removeButton = LobbyLook.PictureButton(o, "removeButton", LobbyLook.IconRemove);
        removeButton.Rect.Place(360f, 8f, 40f, 40f);
        var addButton = LobbyLook.PictureButton(o, "addButton", LobbyLook.IconAdd);
        addButton.Rect.Place(360f, 8f, 40f, 40f);

        var gameLabel = UiFactory.CreateLabel(o, "gameLabel", "", Theme.DetailFontSize, TextAnchor.MiddleLeft);
        gameLabel.Color = Theme.Gold;
        gameLabel.Rect.Place(36f, 54f, 254f, 32f);
        var joinBuddyButton = UiFactory.CreateButton(o, "joinBuddyButton", "Join", Theme.FinePrintFontSize);
        joinBuddyButton.Rect.Place(300f, 54f, 100f, 32f);
        gameLabel.SceneObject.SetActive(false);
        joinBuddyButton.SceneObject.SetActive(false);

        return o.AddComponent<BuddyListItem>(b =>
        {
            b.statusIcon = statusIcon;
            b.mainLabel = mainLabel;
            b.moodLabel = moodLabel;
            b.chatButton = chatButton;
            b.chatButtonText = chatButtonText;
            b.blockButton = blockButton;
            b.removeButton = removeButton;
            b.addButton = addButton;
            b.gameLabel = gameLabel;
            b.joinBuddyButton = joinBuddyButton;
            b.joinBuddyButtonText = joinBuddyButton.SceneObject.FindDescendant("joinBuddyButtonText")!.GetComponent<Label>()!;
            b.rowHeight = Height;
            b.rowHeightInGame = HeightInGame;
            b.buttonIconBlock = LobbyLook.ButtonBlock;
            b.buttonIconUnblock = LobbyLook.ButtonUnblock;
            b.statusIconAvailable = LobbyLook.StatusAvailable;
            b.statusIconAway = LobbyLook.StatusAway;
            b.statusIconOccupied = LobbyLook.StatusOccupied;
            b.statusIconOffline = LobbyLook.StatusOffline;
            b.statusIconBlocked = LobbyLook.StatusBlocked;
        });
    });
}
