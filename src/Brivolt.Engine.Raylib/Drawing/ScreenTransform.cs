using System.Numerics;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>
/// Maps the 450 × 800 layout screen into the window: uniform scale to fit, centred, bars on the sides that are left.
/// The offsets are whole pixels so that edges and glyphs land on the pixel grid.
/// </summary>
internal readonly record struct ScreenTransform(float Scale, float OffsetX, float OffsetY)
{
    public const float LayoutWidth = Brivolt.Engine.UI.UiSystem.ScreenWidth;
    public const float LayoutHeight = Brivolt.Engine.UI.UiSystem.ScreenHeight;

    public static ScreenTransform Fit(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(Math.Max(1, windowWidth) / LayoutWidth, Math.Max(1, windowHeight) / LayoutHeight);
        var offsetX = MathF.Floor((windowWidth - (LayoutWidth * scale)) / 2f);
        var offsetY = MathF.Floor((windowHeight - (LayoutHeight * scale)) / 2f);
        return new ScreenTransform(scale, Math.Max(0f, offsetX), Math.Max(0f, offsetY));
    }

    public float X(float layoutX) => OffsetX + (layoutX * Scale);

    public float Y(float layoutY) => OffsetY + (layoutY * Scale);

    /// <summary>A layout rectangle in window pixels, edges rounded to whole pixels.</summary>
    public Raylib_cs.Rectangle ToPixels(LayoutRect rect)
    {
        var left = MathF.Round(X(rect.X));
        var top = MathF.Round(Y(rect.Y));
        var right = MathF.Round(X(rect.Right));
        var bottom = MathF.Round(Y(rect.Bottom));
        return new Raylib_cs.Rectangle(left, top, right - left, bottom - top);
    }

    /// <summary>The layout screen's area in window pixels.</summary>
    public Raylib_cs.Rectangle ScreenPixels => ToPixels(new LayoutRect(0, 0, LayoutWidth, LayoutHeight));

    /// <summary>A window pixel position in layout units.</summary>
    public Vector2 ToLayout(Vector2 pixels) => new((pixels.X - OffsetX) / Scale, (pixels.Y - OffsetY) / Scale);
}
