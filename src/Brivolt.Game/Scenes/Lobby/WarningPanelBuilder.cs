using Brivolt.Engine;
using Brivolt.Engine.UI;
using static Brivolt.Game.SceneRows;

namespace Brivolt.Game;

/// <summary>The modal warning panel: the message and an OK button.</summary>
internal static class WarningPanelBuilder
{
    private const float ButtonHeight = 42f;

    public static WarningPanel Build(SceneObject screen)
    {
        var (root, box) = LobbyLook.Modal(screen, "warningPanel", 380f, 250f);
        Stack(box, top: 16f, sides: 20f, bottom: 14f, spacing: 12f);
        var warningText = UiFactory.CreateLabel(box, "warningText", "", Theme.SmallFontSize, TextAnchor.MiddleCenter);
        warningText.SceneObject.AddComponent<LayoutElement>(e => e.FlexibleHeight = 1f);
        var buttonRow = Row(box, "warningButtonRow", ButtonHeight);
        var closeButton = UiFactory.CreateButton(buttonRow, "warningCloseButton", "OK", Theme.HeadingFontSize);
        closeButton.Rect.Center(120f, ButtonHeight);

        var panel = root.AddComponent<WarningPanel>(p => p.warningText = warningText);
        closeButton.OnClick.AddListener(panel.Hide);
        // Modal panels start hidden, so no frame shows them before the lobby starts.
        panel.Hide();
        return panel;
    }
}
