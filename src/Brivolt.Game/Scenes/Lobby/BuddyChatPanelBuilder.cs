using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Protocol;

namespace Brivolt.Game;

/// <summary>The chat panel over the buddy list: the buddy's name, the conversation, the message field and send.</summary>
internal static class BuddyChatPanelBuilder
{
    public static BuddyChatPanel Build(SceneObject screen, float top, float height)
    {
        var root = UiFactory.CreateImage(screen, "chatPanel", UiFactory.Panel);
        root.CornerRadius = 12f;
        root.Rect.StretchTop(top, height, 16f, 16f);
        var o = root.SceneObject;

        var nameLabel = UiFactory.CreateLabel(o, "nameLabel", "", 16f, TextAnchor.MiddleLeft);
        nameLabel.Color = UiFactory.Gold;
        nameLabel.Rect.Place(12f, 4f, 300f, 46f);
        var closeButton = UiFactory.CreateButton(o, "chatCloseButton", "Close", 16f);
        closeButton.Rect.Place(326f, 8f, 80f, 36f);

        var chatScrollView = UiFactory.CreateScrollView(o, "chatScrollView", 0f);
        chatScrollView.SceneObject.GetComponent<Image>()!.Color = UiFactory.Background;
        chatScrollView.Rect.Fill(8f, 54f, 8f, 56f);
        var chatTextArea = UiFactory.CreateLabel(chatScrollView.Content!, "chatTextArea", "", 16f);

        var messageInput = UiFactory.CreateInputField(o, "messageInput", "Message", 17f);
        // What the room server takes, counted as it counts (a cleared line the server refused would be lost).
        messageInput.LengthLimit = ProtocolInfo.DefaultMaxBuddyMessageLength;
        messageInput.Rect.Place(8f, height - 48f, 316f, 40f);
        var sendButton = UiFactory.CreateButton(o, "sendButton", "Send", 17f);
        sendButton.Rect.Place(330f, height - 48f, 80f, 40f);

        var panel = o.AddComponent<BuddyChatPanel>(p =>
        {
            p.nameLabel = nameLabel;
            p.chatScrollView = chatScrollView;
            p.chatTextArea = chatTextArea;
            p.messageInput = messageInput;
            p.sendButton = sendButton;
        });

        closeButton.OnClick.AddListener(panel.OnCloseButtonClick);
        messageInput.OnEndEdit.AddListener(_ => panel.OnMessageInputEndEdit());
        sendButton.OnClick.AddListener(panel.OnSendMessageButtonClick);
        // Hidden from the first frame on; a conversation shows it.
        panel.Hide();
        return panel;
    }
}
