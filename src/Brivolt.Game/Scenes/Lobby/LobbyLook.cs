using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>The lobby's pictures and the few shapes its builders share.</summary>
internal static class LobbyLook
{
    public const string StatusAvailable = "assets/images/status-available.png";
    public const string StatusAway = "assets/images/status-away.png";
    public const string StatusOccupied = "assets/images/status-occupied.png";
    public const string StatusOffline = "assets/images/status-offline.png";
    public const string StatusBlocked = "assets/images/status-blocked.png";
    public const string ButtonBlock = "assets/images/button-block.png";
    public const string ButtonUnblock = "assets/images/button-unblock.png";
    public const string IconUser = "assets/images/icon-user.png";
    public const string IconChat = "assets/images/icon-chat.png";
    public const string IconRemove = "assets/images/icon-remove.png";
    public const string IconAdd = "assets/images/icon-add.png";

    /// <summary>A button that is its picture (the picture is the first image on the button's object).</summary>
    public static Button PictureButton(SceneObject parent, string name, string picture)
    {
        var image = UiFactory.CreateImage(parent, name, Color.White, picture);
        image.PreserveAspect = true;
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A gold section title.</summary>
    public static Label Title(SceneObject parent, string name, string text, float size = Theme.HeadingFontSize)
    {
        var label = UiFactory.CreateLabel(parent, name, "<b>" + text + "</b>", size, TextAnchor.MiddleLeft);
        label.Color = Theme.Gold;
        return label;
    }

    /// <summary>A modal panel: a dimmed full screen that takes every click, with a box in its middle.</summary>
    public static (SceneObject Root, SceneObject Box) Modal(SceneObject screen, string name, float width, float height)
    {
        var dim = UiFactory.CreateImage(screen, name, Theme.ModalDim);
        dim.Rect.Fill();
        dim.SceneObject.AddComponent<Modal>();
        var box = UiFactory.CreateImage(dim.SceneObject, name + "Box", UiFactory.Panel);
        box.CornerRadius = Theme.ModalRadius;
        box.Rect.Center(width, height);
        return (dim.SceneObject, box.SceneObject);
    }
}
