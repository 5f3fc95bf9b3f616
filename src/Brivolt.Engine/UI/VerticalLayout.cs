namespace Brivolt.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom inside the padding, each as high as its preferred height (a
/// <see cref="LayoutElement"/>, a nested layout, a label's wrapped text, or else its own height) and as wide as the
/// inner width; spare height goes to flexible children. Children with <see cref="LayoutElement.IgnoreLayout"/> keep
/// their own rectangles.
/// </summary>
public sealed class VerticalLayout : Component
{
    /// <summary>Gap between children.</summary>
    public float Spacing { get; set; }

    /// <summary>Inner margin, left.</summary>
    public float PaddingLeft { get; set; }

    /// <summary>Inner margin, top.</summary>
    public float PaddingTop { get; set; }

    /// <summary>Inner margin, right.</summary>
    public float PaddingRight { get; set; }

    /// <summary>Inner margin, bottom.</summary>
    public float PaddingBottom { get; set; }

    /// <summary>Give every child the inner width (otherwise children keep their own width, left-aligned).</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Sets all four paddings.</summary>
    public VerticalLayout SetPadding(float all)
    {
        PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;
        return this;
    }
}
