using System.Globalization;
using Brivolt.Engine.UI;
using Zeltor.Client;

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
            NewChat.CharacterLimit = 0;
            NewChat.OnSubmit.AddListener(_ => SendChatMessage());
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
        chatTextArea.Text += "<color=#ffcc00><b>" + LabelText.Plain(sender?.Name) + ":</b></color> " + LabelText.Plain(text) + "\n";
        Host.Ui.RefreshLayout();
        chatScrollView.VerticalNormalizedPosition = 0f;
    }

    // A newcomer's arrival shows the round again at once (their points come with the room's next update).
    private void OnUserEnterRoom(ZeltorEvent evt) => ShowRound(round.Refresh());
}
