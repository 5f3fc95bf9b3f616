using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The modal warning panel: the message and an OK button.</summary>
internal static class WarningPanelBuilder
{
    public static WarningPanel Build(SceneObject screen)
    {
        var (root, box) = LobbyLook.Modal(screen, "warningPanel", 380f, 250f);
        var warningText = UiFactory.CreateLabel(box, "warningText", "", Theme.SmallFontSize, TextAnchor.MiddleCenter);
        warningText.Rect.Place(20f, 16f, 340f, 166f);
        var closeButton = UiFactory.CreateButton(box, "warningCloseButton", "OK", Theme.HeadingFontSize);
        closeButton.Rect.Place(130f, 194f, 120f, 42f);

        var panel = root.AddComponent<WarningPanel>(p => p.warningText = warningText);
        closeButton.OnClick.AddListener(panel.Hide);
        // Modal panels start hidden, so no frame shows them before the lobby starts.
        panel.Hide();
        return panel;
    }
}
