namespace Brivolt.Engine.UI;

/// <summary>Which layout-relevant components an object has, so the layout pass looks only where it must.</summary>
[Flags]
internal enum LayoutRoles
{
    None = 0,
    Fitter = 1,
    Scroll = 2,
    VerticalLayout = 4,
    Modal = 8,
    LayoutElement = 16,
    Label = 32,

    /// <summary>A label's text changes the layout only when its height follows the text.</summary>
    Any = Fitter | Scroll | VerticalLayout | Modal | LayoutElement | Label,
}
