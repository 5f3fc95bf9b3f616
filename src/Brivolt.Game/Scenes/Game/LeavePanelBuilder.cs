using System.Globalization;
using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The modal "leave this game?" panel (<c>leavePanel</c>) with its confirm and cancel buttons; hidden at first.</summary>
public static class LeavePanelBuilder
{
    public static LeavePanel Build(SceneObject parent)
    {
        // The modal root covers the screen; the window dims what lies under it, as for every modal panel.
        var o = parent.Host.Scenes.CreateObject("leavePanel", parent);
        o.Rect.Fill();
        o.AddComponent<Modal>();

        var box = UiFactory.CreateImage(o, "leaveBox", Theme.Panel);
        box.CornerRadius = Theme.PanelRadius;
        box.Rect.Center(360f, 180f);
        UiFactory.CreateLabel(box.SceneObject, "leaveQuestion",
                "<b>Leave this game?</b><br><size=" + Theme.ListFontSize.ToString(CultureInfo.InvariantCulture) + ">Back to the lobby. A signed-in player keeps the best score.</size>",
                Theme.FieldFontSize, TextAnchor.MiddleCenter)
            .Rect.Place(16f, 14f, 328f, 84f);
        var confirm = UiFactory.CreateButton(box.SceneObject, "leaveConfirmButton", "Leave", Theme.HeadingFontSize);
        confirm.Rect.Place(16f, 112f, 156f, 50f);
        var cancel = UiFactory.CreateButton(box.SceneObject, "leaveCancelButton", "Stay", Theme.HeadingFontSize);
        cancel.Rect.Place(188f, 112f, 156f, 50f);

        var panel = o.AddComponent<LeavePanel>();
        confirm.OnClick.AddListener(panel.OnLeaveGameConfirmClick);
        cancel.OnClick.AddListener(panel.Hide);
        o.SetActive(false);
        return panel;
    }
}
