using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The confirmation before leaving a game: its confirm button runs the scene's leave action.</summary>
public class LeavePanel : BasePanel
{
    /// <summary>The leave action the scene binds.</summary>
    public ControlEvent onLeaveGameConfirm = new();

    public void OnLeaveGameConfirmClick()
    {
        onLeaveGameConfirm.Invoke();
        Hide();
    }
}
