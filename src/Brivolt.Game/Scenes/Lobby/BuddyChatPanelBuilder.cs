using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Protocol;
using static Brivolt.Game.SceneRows;

namespace Brivolt.Game;

/// <summary>The chat panel over the buddy list: the buddy's name, the conversation, the message field and send.</summary>
internal static class BuddyChatPanelBuilder
{
    private const float FieldHeight = 40f;

    /// <summary>Builds the panel over the whole of <paramref name="section"/>, outside its layout.</summary>
    public static BuddyChatPanel Build(SceneObject section)
    {
        var root = UiFactory.CreateImage(section, "chatPanel", Theme.Panel);
        root.CornerRadius = Theme.PanelRadius;
        root.Rect.Fill();
        var o = root.SceneObject;
        o.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        Stack(o, top: 4f, sides: 8f, bottom: 8f, spacing: 4f);

        var header = Row(o, "chatHeader", 46f);
        var nameLabel = UiFactory.CreateLabel(header, "nameLabel", "", Theme.FinePrintFontSize, TextAnchor.MiddleLeft);
        nameLabel.Color = Theme.Gold;
        nameLabel.Rect.Place(4f, 0f, 300f, 46f);
        var closeButton = UiFactory.CreateButton(header, "chatCloseButton", "Close", Theme.FinePrintFontSize);
        closeButton.Rect.Place(318f, 4f, 80f, 36f);

        var chatScrollView = UiFactory.CreateScrollView(o, "chatScrollView", 0f);
        chatScrollView.SceneObject.GetComponent<Image>()!.Color = Theme.Background;
        chatScrollView.SceneObject.AddComponent<LayoutElement>(e => e.FlexibleHeight = 1f);
        var chatTextArea = UiFactory.CreateLabel(chatScrollView.Content!, "chatTextArea", "", Theme.FinePrintFontSize);

        var inputRow = Row(o, "chatInputRow", FieldHeight);
        var messageInput = UiFactory.CreateInputField(inputRow, "messageInput", "Message", Theme.MessageFontSize);
        // What the room server takes, counted as it counts (a cleared line the server refused would be lost).
        messageInput.LengthLimit = ProtocolInfo.DefaultMaxBuddyMessageLength;
        messageInput.Rect.Place(0f, 0f, 316f, FieldHeight);
        var sendButton = UiFactory.CreateButton(inputRow, "sendButton", "Send", Theme.MessageFontSize);
        sendButton.Rect.Place(322f, 0f, 80f, FieldHeight);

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
