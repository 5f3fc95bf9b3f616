namespace Brivolt.Engine.UI;

/// <summary>
/// Sizes a child inside a <see cref="VerticalLayout"/>. A negative value means "not set".
/// With <see cref="IgnoreLayout"/> the layout leaves the child to its own rectangle.
/// </summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;
    private float _minHeight = -1f;
    private float _preferredHeight = -1f;
    private float _flexibleHeight = -1f;
    private float _marginTop;

    /// <summary>The layout skips this child.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    /// <summary>The smallest height the layout gives.</summary>
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    /// <summary>The height the layout gives when there is room.</summary>
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    /// <summary>Extra space above this child, on top of the layout's spacing (rows of one screen need not all sit equally far apart).</summary>
    public float MarginTop { get => _marginTop; set => Set(ref _marginTop, Math.Max(0f, value)); }

    /// <summary>Share of the spare height (0: none).</summary>
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Host.Ui.MarkLayoutDirty();
        }
    }
}
