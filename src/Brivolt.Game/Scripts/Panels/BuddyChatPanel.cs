using System.Text;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// The private chat with one buddy, over the buddy list. It prints a line only when the room server hands it back,
/// never when it is sent; consecutive lines of one side share a header. The buddy's name and lines show masked
/// unless adult mode is on (see <see cref="AdultMode"/>); one's own lines as typed.
/// </summary>
public class BuddyChatPanel : BasePanel
{
    public Label nameLabel = null!;
    public ScrollView chatScrollView = null!;
    public Label chatTextArea = null!;
    public InputField messageInput = null!;
    public Button sendButton = null!;
    public readonly ControlEvent<(string buddyName, string message)> onBuddyMessageSubmit = new();

    /// <summary>Whether adult mode is on; the lobby sets it.</summary>
    public bool adultMode;
    private string? buddyName;
    private string? buddyDisplayName;
    private string? lastSenderName;

    // While a stored conversation is replayed the view scrolls once, at the end.
    private bool replaying;

    /// <summary>The user name of the buddy shown; null while the panel is hidden.</summary>
    public string? BuddyName => buddyName;

    public bool IsActive => SceneObject.ActiveSelf;

    public void Init(Buddy buddy, List<BuddyChatMessage>? history)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        buddyName = buddy.Name;
        SetState(buddy);
        chatTextArea.Text = "";
        lastSenderName = null;
        if (history != null)
        {
            replaying = true;
            foreach (var message in history)
                PrintChatMessage(message);
            replaying = false;
        }

        Show();
        ScrollViewToBottom();
        SetInputFocus();
    }

    public void SetState(Buddy buddy)
    {
        ArgumentNullException.ThrowIfNull(buddy);
        var name = BuddyListItem.DisplayName(buddy);
        if (name != buddyDisplayName)
        {
            PrintSystemMessage(LabelText.Plain(Shown(buddyDisplayName)) + " is now known as " + LabelText.Plain(Shown(name)));
            buddyDisplayName = name;
        }

        LabelText.FitOneLine(nameLabel, "with\n", Shown(buddyDisplayName));
        SetInputInteractable(buddy.IsOnline && !buddy.IsBlocked);
    }

    public void PrintChatMessage(BuddyChatMessage messageObj)
    {
        ArgumentNullException.ThrowIfNull(messageObj);
        var sender = messageObj.sentByMe ? "" : buddyDisplayName ?? "";
        var text = new StringBuilder(chatTextArea.Text);
        if (sender != lastSenderName)
            text.Append("<b>").Append(sender.Length == 0 ? "Me" : LabelText.Plain(Shown(sender))).Append("</b>\n");
        text.Append(LabelText.Plain(messageObj.sentByMe ? messageObj.message : Shown(messageObj.message))).Append('\n');
        chatTextArea.Text = text.ToString();
        lastSenderName = sender;
        ScrollViewToBottom();
    }

    private string Shown(string? text) => AdultMode.Shown(adultMode, text ?? "");

    public void PrintSystemMessage(string message)
    {
        chatTextArea.Text += "<color=#ffffff><i>" + message + "</i></color>\n";
        ScrollViewToBottom();
    }

    public override void Hide()
    {
        base.Hide();
        buddyName = null;
        lastSenderName = null;
    }

    public void SetInputInteractable(bool interactable)
    {
        sendButton.Interactable = interactable;
        messageInput.Interactable = interactable;
    }

    public void OnCloseButtonClick() => Hide();

    public void OnMessageInputEndEdit()
    {
        if (Input.GetKeyDown("return") || Input.GetKeyDown("enter"))
            OnSendMessageButtonClick();
    }

    public void OnSendMessageButtonClick()
    {
        if (messageInput.Text.Length == 0 || buddyName == null)
            return;
        onBuddyMessageSubmit.Invoke((buddyName, messageInput.Text));
        messageInput.Text = "";
        SetInputFocus();
    }

    private void SetInputFocus()
    {
        messageInput.Select();
        messageInput.ActivateInputField();
    }

    private void ScrollViewToBottom()
    {
        if (replaying || !SceneObject.ActiveInHierarchy)
            return;
        Host.Ui.RefreshLayout();
        chatScrollView.VerticalNormalizedPosition = 0f;
    }
}
