using System.Numerics;
using Brivolt.Engine.Raylib.Text;
using Brivolt.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>
/// Drawing in layout units: shapes, pictures, text and nested clip rectangles, all converted to window pixels
/// through the current <see cref="ScreenTransform"/>.
/// </summary>
internal sealed class Painter(TextPainter text, TextureCache textures)
{
    private static readonly LayoutRect FullScreen = new(0, 0, ScreenTransform.LayoutWidth, ScreenTransform.LayoutHeight);
    private readonly Stack<LayoutRect> _clips = new();

    public ScreenTransform Screen { get; set; } = ScreenTransform.Fit(450, 800);

    public TextPainter Text => text;

    public FontLibrary Fonts => text.Library;

    public TextureCache Textures => textures;

    /// <summary>The current clip in layout units (the whole screen when none).</summary>
    public LayoutRect Clip { get; private set; } = FullScreen;

    /// <summary>
    /// Fills the window outside the layout screen with the bar colour. The window is cleared to the background colour,
    /// so the screen itself costs no fill (a software renderer pays for every pixel drawn).
    /// </summary>
    public void LetterboxBars()
    {
        var screen = Screen.ScreenPixels;
        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        if (screen.X > 0)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, screen.X, height), Palette.Letterbox);
            RL.DrawRectangleRec(new Rectangle(screen.X + screen.Width, 0, width - screen.X - screen.Width, height), Palette.Letterbox);
        }

        if (screen.Y > 0)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, width, screen.Y), Palette.Letterbox);
            RL.DrawRectangleRec(new Rectangle(0, screen.Y + screen.Height, width, height - screen.Y - screen.Height), Palette.Letterbox);
        }
    }

    public void FillRect(LayoutRect rect, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        RL.DrawRectangleRec(Screen.ToPixels(rect), color);
    }

    public void FillRounded(LayoutRect rect, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        var pixels = Screen.ToPixels(rect);
        if (radius <= 0f)
        {
            RL.DrawRectangleRec(pixels, color);
            return;
        }

        var (roundness, segments) = Rounding(pixels, radius);
        RL.DrawRectangleRounded(pixels, roundness, segments, color);
    }

    public void StrokeRounded(LayoutRect rect, float radius, float thickness, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        var pixels = Screen.ToPixels(rect);
        var lineWidth = MathF.Max(1f, MathF.Round(thickness * Screen.Scale));
        if (radius <= 0f)
        {
            RL.DrawRectangleLinesEx(pixels, lineWidth, color);
            return;
        }

        // raylib strokes outside the rectangle; pull it in so the ring stays within the control.
        var inner = new Rectangle(pixels.X + lineWidth, pixels.Y + lineWidth, pixels.Width - (2 * lineWidth), pixels.Height - (2 * lineWidth));
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            return;
        }

        var (roundness, segments) = Rounding(inner, MathF.Max(0.5f, radius - thickness));
        RL.DrawRectangleRoundedLinesEx(inner, roundness, segments, lineWidth, color);
    }

    public void FillCircle(Vector2 center, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || radius <= 0f)
        {
            return;
        }

        var c = new Vector2(Screen.X(center.X), Screen.Y(center.Y));
        var r = radius * Screen.Scale;
        RL.DrawCircleSector(c, r, 0f, 360f, Math.Clamp((int)(r * 1.5f), 12, 64), color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Raylib_cs.Color color)
    {
        var a = new Vector2(Screen.X(from.X), Screen.Y(from.Y));
        var b = new Vector2(Screen.X(to.X), Screen.Y(to.Y));
        RL.DrawLineEx(a, b, MathF.Max(1f, thickness * Screen.Scale), color);
    }

    /// <summary>Fills <paramref name="rect"/> turned clockwise by <paramref name="degrees"/> about its centre.</summary>
    public void FillTurned(LayoutRect rect, float degrees, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        var size = new Vector2(rect.Width * Screen.Scale, rect.Height * Screen.Scale);
        var center = new Vector2(Screen.X(rect.Center.X), Screen.Y(rect.Center.Y));
        RL.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2f, degrees, color);
    }

    /// <summary>Draws a picture into <paramref name="rect"/>; false when it could not be loaded.</summary>
    public bool Picture(string path, LayoutRect rect, Raylib_cs.Color tint, bool preserveAspect, float degrees = 0f)
    {
        if (textures.Get(path) is not { } texture)
        {
            return false;
        }

        var target = rect;
        if (preserveAspect && texture.Width > 0 && texture.Height > 0)
        {
            var fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            var w = texture.Width * fit;
            var h = texture.Height * fit;
            target = new LayoutRect(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
        }

        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        if (degrees == 0f)
        {
            RL.DrawTexturePro(texture, source, Screen.ToPixels(target), Vector2.Zero, 0f, tint);
            return true;
        }

        var size = new Vector2(target.Width * Screen.Scale, target.Height * Screen.Scale);
        var center = new Vector2(Screen.X(target.Center.X), Screen.Y(target.Center.Y));
        RL.DrawTexturePro(texture, source, new Rectangle(center.X, center.Y, size.X, size.Y), size / 2f, degrees, tint);
        return true;
    }

    /// <summary>Draws one line of plain text with its line box's top at <paramref name="top"/>; returns its width.</summary>
    public float TextLine(ReadOnlySpan<char> value, float x, float top, float size, FontStyle style, Raylib_cs.Color color) =>
        text.Draw(value, x, top, size, style, color, Screen);

    /// <summary>
    /// Draws a laid-out text in a box whose top-left corner is at (<paramref name="x"/>, <paramref name="y"/>),
    /// spans of different sizes sharing their line's baseline.
    /// </summary>
    public void TextLayout(TextLayout layout, float x, float y, float alpha = 1f)
    {
        foreach (var line in layout.Lines)
        {
            var top = y + line.Y;
            if (top > Clip.Bottom || top + line.Height < Clip.Y)
            {
                continue;
            }

            var baseline = top + Fonts.BaselineOffset(line.Size);
            foreach (var span in line.Spans)
            {
                var color = Palette.From(span.Color);
                if (alpha < 1f)
                {
                    color = Palette.WithAlpha(color, alpha);
                }

                text.Draw(span.Text, x + span.X, baseline - Fonts.BaselineOffset(span.Size), span.Size, span.Style, color, Screen);
            }
        }
    }

    /// <summary>Limits drawing to <paramref name="rect"/> (within any clip already set) until <see cref="PopClip"/>.</summary>
    public void PushClip(LayoutRect rect)
    {
        _clips.Push(Clip);
        Clip = Clip.Intersect(rect);
        ApplyScissor(Screen.ToPixels(Clip));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        Clip = _clips.Pop();
        if (_clips.Count == 0)
        {
            RL.EndScissorMode();
        }
        else
        {
            ApplyScissor(Screen.ToPixels(Clip));
        }
    }

    /// <summary>Drops every clip (start of a frame).</summary>
    public void ResetClip()
    {
        if (_clips.Count > 0)
        {
            RL.EndScissorMode();
        }

        _clips.Clear();
        Clip = FullScreen;
    }

    private static void ApplyScissor(Rectangle pixels)
    {
        // A new scissor replaces the old one; the batch drawn so far keeps the old rectangle.
        RL.BeginScissorMode((int)pixels.X, (int)pixels.Y, Math.Max(0, (int)pixels.Width), Math.Max(0, (int)pixels.Height));
    }

    private (float Roundness, int Segments) Rounding(Rectangle pixels, float radius)
    {
        var radiusPixels = radius * Screen.Scale;
        var shorter = MathF.Min(pixels.Width, pixels.Height);
        var roundness = shorter <= 0f ? 0f : Math.Clamp(2f * radiusPixels / shorter, 0f, 1f);
        return (roundness, Math.Clamp((int)(radiusPixels / 2f), 4, 16));
    }
}
