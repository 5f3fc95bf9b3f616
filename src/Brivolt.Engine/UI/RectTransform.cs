using System.Numerics;

namespace Brivolt.Engine.UI;

/// <summary>
/// An object's rectangle within its parent's rectangle, in layout units (y down). Anchors are fractions of the parent
/// (0,0 top-left; 1,1 bottom-right); the pivot is a fraction of the object's own size; <see cref="AnchoredPosition"/>
/// moves the pivot from its anchor reference point; <see cref="SizeDelta"/> is the size beyond the anchor box
/// (for equal anchors: the size itself). A parent's <see cref="VerticalLayout"/> overrides this for its children.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _rotationDegrees;
    private Vector2 _scale = Vector2.One;

    internal RectTransform(SceneObject owner)
    {
        SceneObject = owner;
        _anchorMin = new Vector2(0.5f, 0.5f);
        _anchorMax = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The object the rectangle belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Lower anchor (fraction of the parent, top-left origin).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper anchor.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>Pivot (fraction of the own size).</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from its anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size beyond the anchor box.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Turn about the axis out of the screen, in degrees, clockwise; drawing only (layout and hits ignore it).</summary>
    public float RotationDegrees { get => _rotationDegrees; set => SetDrawn(ref _rotationDegrees, value); }

    /// <summary>Drawing scale about the centre; drawing only.</summary>
    public Vector2 Scale { get => _scale; set => SetDrawn(ref _scale, value); }

    /// <summary>The final rectangle on the screen from the latest layout pass.</summary>
    public LayoutRect WorldRect { get; internal set; }

    /// <summary>The width from the latest layout pass; setting it keeps the anchors (like a size change with current anchors).</summary>
    public float Width
    {
        get => WorldRect.Width;
        set => SetSize(value, null);
    }

    /// <summary>The height from the latest layout pass; setting it keeps the anchors.</summary>
    public float Height
    {
        get => WorldRect.Height;
        set => SetSize(null, value);
    }

    internal float ScrollOffsetY { get; set; }

    internal ScrollView? ScrollOwner { get; set; }

    /// <summary>Places the rectangle at (x, y) from the parent's top-left corner with a fixed size.</summary>
    public RectTransform Place(float x, float y, float width, float height)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        _anchoredPosition = new Vector2(x, y);
        _sizeDelta = new Vector2(width, height);
        Changed();
        return this;
    }

    /// <summary>Stretches the rectangle over the parent with the given margins.</summary>
    public RectTransform Fill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        Changed();
        return this;
    }

    /// <summary>Stretches the rectangle across the parent's width at the top, <paramref name="height"/> high, <paramref name="top"/> from the top.</summary>
    public RectTransform StretchTop(float top, float height, float left = 0f, float right = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = new Vector2(1f, 0f);
        _pivot = new Vector2(0.5f, 0f);
        _anchoredPosition = new Vector2((left - right) / 2f, top);
        _sizeDelta = new Vector2(-(left + right), height);
        Changed();
        return this;
    }

    /// <summary>
    /// Stretches the rectangle over column <paramref name="index"/> of <paramref name="count"/> equal columns across the
    /// parent, full height, with <paramref name="gap"/> units between neighbouring columns (buttons side by side in a row).
    /// </summary>
    public RectTransform Columns(int index, int count, float gap = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);

        // Every column gives up the same width to the gaps; the first starts and the last ends at the parent's edges.
        var share = gap * (count - 1) / count;
        var left = index * (gap - share);
        _anchorMin = new Vector2(index / (float)count, 0f);
        _anchorMax = new Vector2((index + 1) / (float)count, 1f);
        _pivot = Vector2.Zero;
        _anchoredPosition = new Vector2(left, 0f);
        _sizeDelta = new Vector2(-share, 0f);
        Changed();
        return this;
    }

    /// <summary>Centres a rectangle of the given size on the parent's point (fractions), moved by (dx, dy).</summary>
    public RectTransform Center(float width, float height, float anchorX = 0.5f, float anchorY = 0.5f, float dx = 0f, float dy = 0f)
    {
        _anchorMin = new Vector2(anchorX, anchorY);
        _anchorMax = _anchorMin;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = new Vector2(dx, dy);
        _sizeDelta = new Vector2(width, height);
        Changed();
        return this;
    }

    /// <summary>The rectangle within <paramref name="parent"/> from the anchors, pivot, position and size.</summary>
    public LayoutRect ComputeIn(LayoutRect parent)
    {
        var minX = parent.X + (_anchorMin.X * parent.Width);
        var minY = parent.Y + (_anchorMin.Y * parent.Height);
        var maxX = parent.X + (_anchorMax.X * parent.Width);
        var maxY = parent.Y + (_anchorMax.Y * parent.Height);
        var width = Math.Max(0f, maxX - minX + _sizeDelta.X);
        var height = Math.Max(0f, maxY - minY + _sizeDelta.Y);
        var pivotX = minX + ((maxX - minX) * _pivot.X) + _anchoredPosition.X;
        var pivotY = minY + ((maxY - minY) * _pivot.Y) + _anchoredPosition.Y;
        return new LayoutRect(pivotX - (width * _pivot.X), pivotY - (height * _pivot.Y), width, height);
    }

    private void SetSize(float? width, float? height)
    {
        var parent = SceneObject.Parent?.Rect.WorldRect ?? UiSystem.Screen;
        if (width is { } w)
        {
            _sizeDelta.X = Math.Max(0f, w) - ((_anchorMax.X - _anchorMin.X) * parent.Width);
        }

        if (height is { } h)
        {
            _sizeDelta.Y = Math.Max(0f, h) - ((_anchorMax.Y - _anchorMin.Y) * parent.Height);
        }

        // Keep the value readable at once, before the next layout pass.
        var r = WorldRect;
        WorldRect = new LayoutRect(r.X, r.Y, width ?? r.Width, height ?? r.Height);
        Changed();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed() => SceneObject.Host.Ui.MarkLayoutDirty();

    // A drawing-only value: the picture changes, the layout does not.
    private void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SceneObject.Host.Ui.MarkVisualChanged();
        }
    }
}
