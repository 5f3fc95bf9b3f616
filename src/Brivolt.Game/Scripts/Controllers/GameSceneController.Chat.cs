using System.Globalization;
using System.Text;
using Brivolt.Engine.UI;
using Zeltor.Client;
using Zeltor.Protocol;

namespace Brivolt.Game;

// The room chat, presence and the leave panel.
public partial class GameSceneController
{
    public InputField NewChat = null!;
    public Button sendButton = null!;
    public Label chatTextArea = null!;
    public ScrollView chatScrollView = null!;
    public LeavePanel leavePanel = null!;

    /// <summary>The chat box a spectator uses in place of the players' chat; bound at the start, cleaned up with the listeners.</summary>
    public ChatManager? spectatorChat;

    private bool chatBySpectatorBox;

    // The room's lines as they came (sender, text), so that the log can show them again when adult mode changes.
    private readonly List<(string? Sender, string Text)> chatLines = [];

    private void WireChat()
    {
        chatBySpectatorBox = round.IsSpectator && spectatorChat != null;
        if (chatBySpectatorBox)
        {
            spectatorChat!.Init(serverClient);
            sendButton?.OnClick.AddListener(spectatorChat.SendChatMessage);
            return;
        }

        sendButton?.OnClick.AddListener(SendChatMessage);
        if (NewChat != null)
        {
            NewChat.OnSubmit.AddListener(_ => SendChatMessage());
            NewChat.OnValueChanged.AddListener(KeepChatLineSendable);
        }
    }

    /// <summary>Sends the chat line to the room; it shows when the room server sends it back.</summary>
    public void SendChatMessage()
    {
        if (NewChat == null)
        {
            Log.Error("❌ ERROR: The chat input field NewChat is not set.");
            return;
        }

        var text = NewChat.Text.Trim();
        if (text.Length == 0)
        {
            Log.Warning("⚠️ WARNING: Message input is empty.");
            return;
        }

        // The room refuses a longer line; the field never holds one (see KeepChatLineSendable), so this is only a guard.
        if (text.Length > ProtocolInfo.DefaultMaxPublicMessageLength)
        {
            ShowNotice($"⚠️ A message may be at most {ProtocolInfo.DefaultMaxPublicMessageLength} characters long.");
            return;
        }

        Log.Info("📩 Sending Message: " + text);
        serverClient?.SendPublicMessage(text);
        NewChat.Text = "";
        NewChat.ActivateInputField();
        Host.Ui.RefreshLayout();
        chatScrollView.VerticalNormalizedPosition = 0f;
    }

    private void OnPublicMessage(ZeltorEvent evt)
    {
        var sender = evt.Params[EventParam.Sender].AsUser();
        var text = evt.Params[EventParam.Message].AsString();
        Log.Info("Received Message: " + text);
        foreach (var c in text)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Char: {0} | Unicode: {1:X4}", c, (int)c));
        // The name and the line as typed: no one's markup or line breaks can restyle the log or fake another's line.
        chatLines.Add((sender?.Name, text));
        chatTextArea.Text += AdultMode.ChatLine(Settings, MyName, sender?.Name, text);
        Host.Ui.RefreshLayout();
        chatScrollView.VerticalNormalizedPosition = 0f;
    }

    private void ShowChatLog()
    {
        if (chatBySpectatorBox)
            return;
        var log = new StringBuilder();
        foreach (var (sender, text) in chatLines)
            log.Append(AdultMode.ChatLine(Settings, MyName, sender, text));
        chatTextArea.Text = log.ToString();
    }

    // The field stops at what the room accepts (in UTF-16 code units, as the room counts), so nothing typed is lost
    // to a refusal; a cut never splits a character.
    private void KeepChatLineSendable(string text)
    {
        var limit = ProtocolInfo.DefaultMaxPublicMessageLength;
        if (text.Length <= limit)
            return;
        var cut = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext() && elements.ElementIndex + elements.GetTextElement().Length <= limit)
            cut = elements.ElementIndex + elements.GetTextElement().Length;
        NewChat.Text = text[..cut];
    }

    // A newcomer's arrival shows the round again at once (their points come with the room's next update).
    private void OnUserEnterRoom(ZeltorEvent evt) => ShowRound(round.Refresh());
}
