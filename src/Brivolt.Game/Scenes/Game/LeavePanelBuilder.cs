using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The modal "leave this game?" panel (<c>leavePanel</c>) with its confirm and cancel buttons; hidden at first.</summary>
public static class LeavePanelBuilder
{
    public static LeavePanel Build(SceneObject parent)
    {
        var shade = UiFactory.CreateImage(parent, "leavePanel", new Color(0f, 0f, 0f, 0.6f));
        shade.Rect.Fill();
        var o = shade.SceneObject;
        o.AddComponent<Modal>();

        var box = UiFactory.CreateImage(o, "leaveBox", UiFactory.Panel);
        box.CornerRadius = 14f;
        box.Rect.Center(360f, 180f);
        UiFactory.CreateLabel(box.SceneObject, "leaveQuestion", "<b>Leave this game?</b><br><size=15>Back to the lobby. A signed-in player keeps the best score.</size>", 22f, TextAnchor.MiddleCenter)
            .Rect.Place(16f, 14f, 328f, 84f);
        var confirm = UiFactory.CreateButton(box.SceneObject, "leaveConfirmButton", "Leave", 20f);
        confirm.Rect.Place(16f, 112f, 156f, 50f);
        var cancel = UiFactory.CreateButton(box.SceneObject, "leaveCancelButton", "Stay", 20f);
        cancel.Rect.Place(188f, 112f, 156f, 50f);

        var panel = o.AddComponent<LeavePanel>();
        confirm.OnClick.AddListener(panel.OnLeaveGameConfirmClick);
        cancel.OnClick.AddListener(panel.Hide);
        o.SetActive(false);
        return panel;
    }
}
