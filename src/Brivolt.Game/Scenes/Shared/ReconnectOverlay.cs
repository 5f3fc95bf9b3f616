using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>
/// The "Reconnecting…" overlay: a screen of its own, kept across scene loads and hidden until a link drops. It dims
/// and blocks the scene under it; the card holds the title, the countdown and Cancel.
/// </summary>
public static class ReconnectOverlay
{
    private const float Width = 340f;
    private const float Height = 200f;

    public static ReconnectPanel Build(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.Scenes.CreateObject("reconnectPanel");
        root.KeepAcrossLoads = true;
        root.Rect.Fill();
        root.AddComponent<Modal>();
        var card = UiFactory.CreateImage(root, "reconnectCard", Theme.Panel);
        card.CornerRadius = Theme.PanelRadius;
        card.Rect.Center(Width, Height);
        var panel = card.SceneObject;

        var title = UiFactory.CreateLabel(panel, "reconnectTitle", "<b>Connection lost</b>", Theme.BodyFontSize + 4f, TextAnchor.MiddleCenter);
        title.Color = Theme.Gold;
        title.Rect.Place(20f, 20f, Width - 40f, 40f);
        var reconnectCountdown = UiFactory.CreateLabel(panel, "reconnectCountdown", "", Theme.HeadingFontSize, TextAnchor.MiddleCenter);
        reconnectCountdown.Rect.Place(20f, 70f, Width - 40f, 36f);
        var reconnectCancelButton = UiFactory.CreateButton(panel, "reconnectCancelButton", "Cancel", Theme.HeadingFontSize);
        reconnectCancelButton.Rect.Place((Width - 160f) / 2f, 126f, 160f, 48f);

        var reconnectPanel = root.AddComponent<ReconnectPanel>(p =>
        {
            p.reconnectCountdown = reconnectCountdown;
            p.reconnectCancelButton = reconnectCancelButton;
        });
        reconnectCancelButton.OnClick.AddListener(reconnectPanel.OnReconnectCancelButtonClick);
        root.SetActive(false);
        return reconnectPanel;
    }
}
