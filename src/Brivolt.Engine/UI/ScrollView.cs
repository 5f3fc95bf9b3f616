namespace Brivolt.Engine.UI;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> (a child, usually top-anchored with a <see cref="ContentSizeFitter"/>
/// or a fitting <see cref="VerticalLayout"/>) moves inside the view's own rectangle, which clips everything under it.
/// Scrolls with the wheel and by dragging. <see cref="VerticalNormalizedPosition"/> is 1 at the top, 0 at the bottom.
/// </summary>
public sealed class ScrollView : Selectable
{
    private SceneObject? _content;
    private float _offset;

    /// <summary>The object that scrolls.</summary>
    public SceneObject? Content
    {
        get => _content;
        set
        {
            if (_content is not null)
            {
                _content.Rect.ScrollOwner = null;
                _content.Rect.ScrollOffsetY = 0f;
            }

            _content = value;
            if (value is not null)
            {
                value.Rect.ScrollOwner = this;
            }

            Host.Ui.MarkLayoutDirty();
        }
    }

    /// <summary>Units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position when it changes by wheel or drag.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    /// <summary>The content's height from the latest layout pass.</summary>
    public float ContentHeight { get; internal set; }

    /// <summary>The visible height (the view's own height) from the latest layout pass.</summary>
    public float ViewportHeight => Rect.WorldRect.Height;

    /// <summary>How far the content can move.</summary>
    public float ScrollRange => Math.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>How far the content is scrolled up, in layout units (0 shows its top).</summary>
    public float ScrollOffset => Math.Clamp(_offset, 0f, ScrollRange);

    /// <summary>
    /// 1 shows the top of the content, 0 its bottom. Sizes are those of the latest layout pass: after changing the
    /// content, call <see cref="UiSystem.RefreshLayout"/> first (as the game does before scrolling to the bottom).
    /// </summary>
    public float VerticalNormalizedPosition
    {
        get => ScrollRange <= 0f ? 1f : 1f - (ScrollOffset / ScrollRange);
        set
        {
            _offset = (1f - Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f)) * ScrollRange;
            Host.Ui.MarkLayoutDirty();
        }
    }

    /// <summary>The scroll bar's thumb (a strip at the right edge), or an empty rectangle when everything fits.</summary>
    public LayoutRect ThumbRect
    {
        get
        {
            var r = Rect.WorldRect;
            if (ScrollRange <= 0f || ContentHeight <= 0f)
            {
                return default;
            }

            var height = Math.Max(20f, r.Height * (r.Height / ContentHeight));
            var y = r.Y + ((r.Height - height) * (ScrollOffset / ScrollRange));
            return new LayoutRect(r.Right - 6f, y, 4f, height);
        }
    }

    /// <summary>Scrolls the content by <paramref name="delta"/> units (positive moves towards the bottom of the content).</summary>
    public void ScrollBy(float delta)
    {
        var before = ScrollOffset;
        _offset = Math.Clamp(ScrollOffset + delta, 0f, ScrollRange);
        if (_offset != before)
        {
            Host.Ui.MarkLayoutDirty();
            OnValueChanged.Invoke(VerticalNormalizedPosition);
        }
    }

    internal float ClampedOffset() => Math.Clamp(_offset, 0f, ScrollRange);
}
