namespace Brivolt.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom inside the padding, each as high as its preferred height (a
/// <see cref="LayoutElement"/>, a nested layout, a label's wrapped text, or else its own height) and as wide as the
/// inner width; spare height goes to flexible children. Children with <see cref="LayoutElement.IgnoreLayout"/> keep
/// their own rectangles.
/// </summary>
public sealed class VerticalLayout : Component
{
    private float _spacing;
    private float _paddingLeft;
    private float _paddingTop;
    private float _paddingRight;
    private float _paddingBottom;
    private bool _controlChildWidth = true;

    /// <summary>Gap between children.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Inner margin, left.</summary>
    public float PaddingLeft { get => _paddingLeft; set => Set(ref _paddingLeft, value); }

    /// <summary>Inner margin, top.</summary>
    public float PaddingTop { get => _paddingTop; set => Set(ref _paddingTop, value); }

    /// <summary>Inner margin, right.</summary>
    public float PaddingRight { get => _paddingRight; set => Set(ref _paddingRight, value); }

    /// <summary>Inner margin, bottom.</summary>
    public float PaddingBottom { get => _paddingBottom; set => Set(ref _paddingBottom, value); }

    /// <summary>Give every child the inner width (otherwise children keep their own width, left-aligned).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => Set(ref _controlChildWidth, value); }

    /// <summary>Sets all four paddings.</summary>
    public VerticalLayout SetPadding(float all)
    {
        PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;
        return this;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Host.Ui.MarkLayoutDirty();
        }
    }
}
