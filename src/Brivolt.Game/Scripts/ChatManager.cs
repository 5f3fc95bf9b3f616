using Brivolt.Engine;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// A chat box for the public messages of the joined room: an input line that sends on submit, and an output label that
/// grows by one line per message the room server delivers (the user's own included, when it comes back).
/// Names and messages are shown as typed: markup in them does not take effect, so nobody can restyle the box or
/// fake another player's line. Others' words show masked unless adult mode is on; the log is drawn again when the
/// switch changes.
/// </summary>
public class ChatManager : Component
{
    public InputField? chatInput;
    public Label? chatOutput;
    public ScrollView? chatScroll;
    public ZeltorClient? serverClient;

    private bool inputBound;
    private ZeltorClient? subscribedTo;
    private readonly List<(string Sender, string Message)> lines = [];
    private bool adultMode;

    protected override void Start() => adultMode = AdultMode.IsOn(Settings);

    protected override void Update()
    {
        var on = AdultMode.IsOn(Settings);
        if (on == adultMode)
            return;
        adultMode = on;
        if (chatOutput == null)
            return;
        var log = new System.Text.StringBuilder();
        foreach (var (sender, message) in lines)
            log.Append(AdultMode.ChatLine(Settings, serverClient?.MySelf?.Name, sender, message));
        chatOutput.Text = log.ToString();
    }

    public void Init(ZeltorClient? client)
    {
        // Binding again first lets go of the earlier client, so no message is shown twice.
        Cleanup();
        serverClient = client;
        if (client != null)
        {
            client.AddEventListener(ZeltorEvent.PublicMessage, OnPublicMessage);
            subscribedTo = client;
        }

        if (chatInput != null && !inputBound)
        {
            chatInput.OnSubmit.AddListener(_ => SendChatMessage());
            inputBound = true;
        }
    }

    public void SendChatMessage()
    {
        if (chatInput == null)
            return;

        var text = chatInput.Text.Trim();
        if (text.Length == 0)
        {
            Log.Warning("⚠️ Chat message is empty.");
            return;
        }

        // Without a connection the line stays in the input, to be sent once there is one.
        if (serverClient == null || !serverClient.IsConnected)
        {
            Log.Warning("⚠️ Not connected: the chat message was not sent.");
            return;
        }

        Log.Info("📩 Sending message: " + text);
        serverClient.SendPublicMessage(text);
        chatInput.Text = "";
        chatInput.ActivateInputField();
    }

    public void Cleanup()
    {
        subscribedTo?.RemoveEventListener(ZeltorEvent.PublicMessage, OnPublicMessage);
        subscribedTo = null;
    }

    private void OnPublicMessage(ZeltorEvent evt)
    {
        var sender = evt.Params[EventParam.Sender].AsUser()?.Name ?? "";
        var message = evt.Params[EventParam.Message].AsString();
        Log.Info("📥 Received message from " + sender + ": " + message);
        if (chatOutput == null)
            return;

        lines.Add((sender, message));
        chatOutput.Text += AdultMode.ChatLine(Settings, serverClient?.MySelf?.Name, sender, message);
        if (chatScroll != null)
        {
            Host.Ui.RefreshLayout();
            chatScroll.VerticalNormalizedPosition = 0f;
        }
    }
}
