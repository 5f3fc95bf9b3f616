using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The modal warning panel: one message (a refusal by the room server) until it is closed.</summary>
public class WarningPanel : BasePanel
{
    public Label warningText = null!;

    /// <summary>Shows <paramref name="warningMsg"/> and makes the panel active.</summary>
    public void Show(string warningMsg)
    {
        warningText.Text = warningMsg;
        Show();
    }
}
