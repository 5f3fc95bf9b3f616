namespace Brivolt.Engine;

/// <summary>
/// A rectangle in layout units: the screen is 450 × 800, the origin is its top-left corner and y grows downwards.
/// </summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width (never negative in results the engine computes).</param>
/// <param name="Height">Height (never negative in results the engine computes).</param>
public readonly record struct LayoutRect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;

    /// <summary>Centre point.</summary>
    public System.Numerics.Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>True when the rectangle has no area.</summary>
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>True when the point lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(System.Numerics.Vector2 point) =>
        point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public LayoutRect Intersect(LayoutRect other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return new LayoutRect(left, top, Math.Max(0f, right - left), Math.Max(0f, bottom - top));
    }

    /// <summary>The rectangle shrunk by the given margins.</summary>
    public LayoutRect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, Math.Max(0f, Width - left - right), Math.Max(0f, Height - top - bottom));
}
