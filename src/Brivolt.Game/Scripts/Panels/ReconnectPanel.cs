using System.Globalization;
using Brivolt.Engine.UI;
using Zeltor.Client;

namespace Brivolt.Game;

/// <summary>
/// "Reconnecting…" over whatever scene is showing while the client gets back into its seat: the seconds left of the
/// reconnect window, and Cancel, which gives up at once (the lost-connection path with reason manual follows).
/// </summary>
public class ReconnectPanel : BasePanel
{
    public Label reconnectCountdown = null!;
    public Button reconnectCancelButton = null!;

    private ZeltorClient? client;
    private int shownSeconds = -1;

    /// <summary>Shows the panel above every other screen for <paramref name="reconnecting"/>.</summary>
    public void Show(ZeltorClient reconnecting)
    {
        client = reconnecting;
        shownSeconds = -1;
        SceneObject.SetAsLastSibling();
        Show();
        UpdateCountdown();
    }

    public override void Hide()
    {
        client = null;
        base.Hide();
    }

    /// <summary>Bound to <see cref="reconnectCancelButton"/>.</summary>
    public void OnReconnectCancelButtonClick()
    {
        Log.Info("🔌 Reconnect cancelled by the player.");
        client?.CancelReconnect();
    }

    protected override void Update() => UpdateCountdown();

    private void UpdateCountdown()
    {
        if (client is null)
            return;
        var seconds = (int)Math.Ceiling(client.ReconnectTimeLeft.TotalSeconds);
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        reconnectCountdown.Text = string.Format(CultureInfo.InvariantCulture, "Reconnecting… {0} s left", seconds);
    }
}
