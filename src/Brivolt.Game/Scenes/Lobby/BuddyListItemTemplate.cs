using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The template of one buddy row: status, name and age, mood, and the chat, block and remove or add buttons.</summary>
internal static class BuddyListItemTemplate
{
    public const float Height = 56f;

    public static Template<BuddyListItem> Create() => new(parent =>
    {
        var row = UiFactory.CreateImage(parent, "buddyListItem", LobbyLook.Row);
        row.CornerRadius = 10f;
        row.Rect.StretchTop(0f, Height);
        var o = row.SceneObject;

        var statusIcon = UiFactory.CreateImage(o, "statusIcon", Color.White, LobbyLook.StatusAvailable);
        statusIcon.PreserveAspect = true;
        statusIcon.RaycastTarget = false;
        statusIcon.Rect.Place(8f, 18f, 20f, 20f);
        var mainLabel = UiFactory.CreateLabel(o, "mainLabel", "", 17f, TextAnchor.MiddleLeft);
        mainLabel.Rect.Place(36f, 5f, 224f, 24f);
        var moodLabel = UiFactory.CreateLabel(o, "moodLabel", "", 13f, TextAnchor.MiddleLeft);
        moodLabel.FontStyle = FontStyle.Italic;
        moodLabel.Color = LobbyLook.MutedText;
        moodLabel.Rect.Place(36f, 30f, 224f, 20f);

        var chatButton = UiFactory.CreateButton(o, "chatButton", "", 14f);
        chatButton.Rect.Place(266f, 8f, 44f, 40f);
        // The caption child is the bubble's counter; the bubble sits under it.
        var chatButtonText = chatButton.SceneObject.FindDescendant("chatButtonText")!.GetComponent<Label>()!;
        var bubble = UiFactory.CreateImage(chatButton.SceneObject, "chatButtonIcon", Color.White, LobbyLook.IconChat);
        bubble.PreserveAspect = true;
        bubble.RaycastTarget = false;
        bubble.Rect.Fill(6f, 4f, 6f, 4f);
        bubble.SceneObject.SetAsFirstSibling();
        chatButtonText.FontStyle = FontStyle.Bold;
        chatButtonText.Color = UiFactory.Panel;

        var blockButton = LobbyLook.PictureButton(o, "blockButton", LobbyLook.ButtonBlock);
        blockButton.Rect.Place(316f, 8f, 40f, 40f);
        var removeButton = LobbyLook.PictureButton(o, "removeButton", LobbyLook.IconRemove);
        removeButton.Rect.Place(360f, 8f, 40f, 40f);
        var addButton = LobbyLook.PictureButton(o, "addButton", LobbyLook.IconAdd);
        addButton.Rect.Place(360f, 8f, 40f, 40f);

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
