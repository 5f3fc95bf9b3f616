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
internal sealed class Painter(TextPainter text, TextureCache textures, CornerCache corners)
{
    private static readonly LayoutRect FullScreen = new(0, 0, ScreenTransform.LayoutWidth, ScreenTransform.LayoutHeight);
    private readonly Stack<LayoutRect> _clips = new();

    public ScreenTransform Screen { get; set; } = ScreenTransform.Fit((int)UiSystem.ScreenWidth, (int)UiSystem.ScreenHeight);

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
            RL.DrawRectangleRec(new Rectangle(0, 0, screen.X, height), Theme.Letterbox.ToRaylib());
            RL.DrawRectangleRec(new Rectangle(screen.X + screen.Width, 0, width - screen.X - screen.Width, height), Theme.Letterbox.ToRaylib());
        }

        if (screen.Y > 0)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, width, screen.Y), Theme.Letterbox.ToRaylib());
            RL.DrawRectangleRec(new Rectangle(0, screen.Y + screen.Height, width, height - screen.Y - screen.Height), Theme.Letterbox.ToRaylib());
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

    /// <summary>A rounded rectangle: four anti-aliased corners and three straight strips, none overlapping (so see-through colours stay even).</summary>
    public void FillRounded(LayoutRect rect, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        var p = Screen.ToPixels(rect);
        var r = CornerPixels(p, radius);
        if (r < 1)
        {
            RL.DrawRectangleRec(p, color);
            return;
        }

        Corners(p, r, corners.Get(r, 0), color);
        Strip(p.X + r, p.Y, p.Width - (2 * r), p.Height, color);
        Strip(p.X, p.Y + r, r, p.Height - (2 * r), color);
        Strip(p.X + p.Width - r, p.Y + r, r, p.Height - (2 * r), color);
    }

    /// <summary>A rounded outline inside <paramref name="rect"/>, <paramref name="thickness"/> units wide (whole pixels).</summary>
    public void StrokeRounded(LayoutRect rect, float radius, float thickness, Raylib_cs.Color color)
    {
        if (color.A == 0 || rect.IsEmpty)
        {
            return;
        }

        var p = Screen.ToPixels(rect);
        var t = (int)Math.Max(1f, MathF.Round(thickness * Screen.Scale));
        var r = CornerPixels(p, radius);
        if (r <= t)
        {
            RL.DrawRectangleLinesEx(p, t, color);
            return;
        }

        Corners(p, r, corners.Get(r, t), color);
        Strip(p.X + r, p.Y, p.Width - (2 * r), t, color);
        Strip(p.X + r, p.Y + p.Height - t, p.Width - (2 * r), t, color);
        Strip(p.X, p.Y + r, t, p.Height - (2 * r), color);
        Strip(p.X + p.Width - t, p.Y + r, t, p.Height - (2 * r), color);
    }

    public void FillCircle(Vector2 center, float radius, Raylib_cs.Color color)
    {
        if (color.A == 0 || radius <= 0f)
        {
            return;
        }

        var r = (int)Math.Max(1f, MathF.Round(radius * Screen.Scale));
        var x = MathF.Round(Screen.X(center.X)) - r;
        var y = MathF.Round(Screen.Y(center.Y)) - r;
        Corners(new Rectangle(x, y, 2 * r, 2 * r), r, corners.Get(r, 0), color);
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

    /// <summary>Turns everything drawn until <see cref="EndTurn"/> by <paramref name="degrees"/> about the centre of <paramref name="rect"/>.</summary>
    public void BeginTurn(LayoutRect rect, float degrees)
    {
        var centerX = Screen.X(rect.Center.X);
        var centerY = Screen.Y(rect.Center.Y);
        Rlgl.PushMatrix();
        Rlgl.Translatef(centerX, centerY, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Rlgl.Translatef(-centerX, -centerY, 0f);
    }

    public static void EndTurn() => Rlgl.PopMatrix();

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
                var color = span.Color.ToRaylib();
                if (alpha < 1f)
                {
                    color = RlColors.WithAlpha(color, alpha);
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

    private static void Corners(Rectangle p, int r, Texture2D corner, Raylib_cs.Color color)
    {
        // One quarter, mirrored into the other three corners (a negative source size flips).
        RL.DrawTexturePro(corner, new Rectangle(0, 0, r, r), new Rectangle(p.X, p.Y, r, r), Vector2.Zero, 0f, color);
        RL.DrawTexturePro(corner, new Rectangle(0, 0, -r, r), new Rectangle(p.X + p.Width - r, p.Y, r, r), Vector2.Zero, 0f, color);
        RL.DrawTexturePro(corner, new Rectangle(0, 0, r, -r), new Rectangle(p.X, p.Y + p.Height - r, r, r), Vector2.Zero, 0f, color);
        RL.DrawTexturePro(corner, new Rectangle(0, 0, -r, -r), new Rectangle(p.X + p.Width - r, p.Y + p.Height - r, r, r), Vector2.Zero, 0f, color);
    }

    private static void Strip(float x, float y, float width, float height, Raylib_cs.Color color)
    {
        if (width > 0f && height > 0f)
        {
            RL.DrawRectangleRec(new Rectangle(x, y, width, height), color);
        }
    }

    /// <summary>The corner radius in whole pixels, at most half the shorter side.</summary>
    private int CornerPixels(Rectangle p, float radius) =>
        (int)MathF.Floor(Math.Min(MathF.Round(radius * Screen.Scale), Math.Min(p.Width, p.Height) / 2f));
}
