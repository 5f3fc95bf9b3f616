using System.Numerics;
using Brivolt.Engine.Raylib.Drawing;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// Draws text glyph by glyph, an emoji sequence as one colour picture from the sheet and every other character from
/// the face that has it, with glyph positions from the measurer's own advances (so wrapped lines fit the width they
/// were wrapped to).
/// </summary>
internal sealed class TextPainter(FontLibrary library, GlyphCache cache, EmojiSheet? emoji)
{
    /// <summary>Share of an emoji's square left empty on each side, so pictures on adjacent lines do not touch.</summary>
    public const float EmojiInset = 0.0625f;

    private readonly HashSet<int> _reportedMissing = [];

    public FontLibrary Library => library;

    /// <summary>Called with the U+ code of a character no font has, once per character.</summary>
    public Action<string>? MissingGlyph { get; set; }

    /// <summary>
    /// Draws <paramref name="text"/> (one line) with its line box's top-left corner at <paramref name="layoutX"/>,
    /// <paramref name="layoutTop"/>; returns the advance in layout units.
    /// </summary>
    public float Draw(ReadOnlySpan<char> text, float layoutX, float layoutTop, float size, FontStyle style, Raylib_cs.Color color, in ScreenTransform screen)
    {
        if (size <= 0f || text.IsEmpty)
        {
            return 0f;
        }

        var emPixels = size * screen.Scale;
        var baseline = MathF.Round(screen.Y(layoutTop + library.BaselineOffset(size)));
        var pen = layoutX;
        foreach (var glyph in library.Glyphs(text, size, style))
        {
            if (glyph.IsBlank)
            {
                pen += glyph.Advance;
                continue;
            }

            if (glyph.Emoji is { } cell && emoji is { IsBroken: false })
            {
                // A picture not loaded yet is asked for; the window draws the frame again once it is in.
                if (emoji.TryGet(cell, out var sheet, out var source))
                {
                    DrawEmoji(sheet, source, pen, baseline, size, color, screen);
                }

                pen += glyph.Advance;
                continue;
            }

            var codePoint = glyph.CodePoint;
            var face = glyph.Emoji is null ? glyph.Face : library.FaceFor(codePoint, style);
            if (face < 0)
            {
                if (_reportedMissing.Add(codePoint))
                {
                    MissingGlyph?.Invoke("U+" + codePoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                }

                face = FontLibrary.StyleFace(style);
                codePoint = 0xFFFD;
            }

            DrawCodePoint(face, codePoint, pen, baseline, emPixels, color, screen);
            pen += glyph.Advance;
        }

        return pen - layoutX;
    }

    private unsafe void DrawCodePoint(int face, int codePoint, float pen, float baseline, float emPixels, Raylib_cs.Color color, in ScreenTransform screen)
    {
        var wanted = cache.PixelSize(face, emPixels * FontLibrary.FaceScale(face));
        var pixels = Math.Min(wanted, GlyphCache.MaxPixelSize);
        var magnify = wanted / (float)pixels;
        var atlas = cache.Get(face, pixels, codePoint);
        if (!atlas.Index.TryGetValue(codePoint, out var glyphIndex))
        {
            return;
        }

        var font = atlas.Font;
        var rec = font.Recs[glyphIndex];
        var glyph = font.Glyphs[glyphIndex];
        float pad = font.GlyphPadding;
        var source = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
        var x = MathF.Round(screen.X(pen)) + ((glyph.OffsetX - pad) * magnify);
        var y = baseline + ((glyph.OffsetY - pad - atlas.AscentPixels) * magnify);
        var target = new Raylib_cs.Rectangle(x, y, source.Width * magnify, source.Height * magnify);
        var ink = codePoint > 0x2000 ? EmojiInk(codePoint, color) : color;
        Raylib_cs.Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, ink);
    }

    /// <summary>An emoji's picture fills its square (the line's height, its top at the line's top), less a small inset.</summary>
    private void DrawEmoji(Raylib_cs.Texture2D sheet, Raylib_cs.Rectangle source, float pen, float baseline, float size, Raylib_cs.Color color, in ScreenTransform screen)
    {
        var side = library.EmojiAdvance(size) * screen.Scale;
        var inset = side * EmojiInset;
        var top = baseline - (library.BaselineOffset(size) * screen.Scale);
        var target = new Raylib_cs.Rectangle(MathF.Round(screen.X(pen)) + inset, top + inset, side - (2 * inset), side - (2 * inset));

        // The pictures keep their own colours; only the text's opacity (a disabled control's) applies.
        Raylib_cs.Raylib.DrawTexturePro(sheet, source, target, Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, color.A));
    }

    /// <summary>
    /// The symbol font's emoji are outlines; on plain white text the common ones get their usual colour, so that a
    /// coin looks like gold and a cross like a warning. Text with a colour of its own keeps it.
    /// </summary>
    internal static Raylib_cs.Color EmojiInk(int codePoint, Raylib_cs.Color text)
    {
        if (text.R < 240 || text.G < 240 || text.B < 240)
        {
            return text;
        }

        Raylib_cs.Color? ink = codePoint switch
        {
            0x1F4B0 or 0x2B50 or 0x1F3C6 or 0x1F451 or 0x1F947 or 0x2605 or 0x1F389 => Theme.Gold.ToRaylib(),
            0x274C or 0x1F525 or 0x26D4 => new Raylib_cs.Color(255, 96, 96, 255),
            0x26A0 => new Raylib_cs.Color(255, 170, 60, 255),
            0x2705 or 0x2714 => new Raylib_cs.Color(110, 220, 120, 255),
            0x1F504 or 0x1F4E9 or 0x1F5F3 or 0x1F4AC => new Raylib_cs.Color(130, 200, 255, 255),
            _ => null,
        };
        return ink is { } c ? new Raylib_cs.Color(c.R, c.G, c.B, text.A) : text;
    }
}
