using System.Numerics;
using Brivolt.Engine.Raylib.Drawing;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// Draws text glyph by glyph, each from the face that has it, with glyph positions from the font files' advances
/// (the same numbers the measurer gives, so wrapped lines fit the width they were wrapped to).
/// </summary>
internal sealed class TextPainter(FontLibrary library, GlyphCache cache)
{
    private readonly HashSet<int> _reportedMissing = [];

    public FontLibrary Library => library;

    /// <summary>Called with the U+ code of a character no font has, once per character.</summary>
    public Action<string>? MissingGlyph { get; set; }

    /// <summary>
    /// Draws <paramref name="text"/> (one line) with its line box's top-left corner at <paramref name="layoutX"/>,
    /// <paramref name="layoutTop"/>; returns the advance in layout units.
    /// </summary>
    public unsafe float Draw(ReadOnlySpan<char> text, float layoutX, float layoutTop, float size, FontStyle style, Raylib_cs.Color color, in ScreenTransform screen)
    {
        if (size <= 0f || text.IsEmpty)
        {
            return 0f;
        }

        var emPixels = size * screen.Scale;
        var baseline = MathF.Round(screen.Y(layoutTop + library.BaselineOffset(size)));
        var pen = layoutX;
        var i = 0;
        while (i < text.Length)
        {
            var codePoint = FontLibrary.ReadCodePoint(text, ref i);
            var advance = library.Advance(codePoint, size, style);
            if (codePoint is ' ' or '\t' or 0xA0 || FontLibrary.IsInvisible(codePoint))
            {
                pen += advance;
                continue;
            }

            var face = library.FaceFor(codePoint, style);
            if (face < 0)
            {
                if (_reportedMissing.Add(codePoint))
                {
                    MissingGlyph?.Invoke("U+" + codePoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                }

                face = FontLibrary.StyleFace(style);
                codePoint = 0xFFFD;
            }

            var pixels = cache.PixelSize(face, emPixels * FontLibrary.FaceScale(face));
            var atlas = cache.Get(face, pixels, codePoint);
            if (atlas.Index.TryGetValue(codePoint, out var glyphIndex))
            {
                var font = atlas.Font;
                var rec = font.Recs[glyphIndex];
                var glyph = font.Glyphs[glyphIndex];
                float pad = font.GlyphPadding;
                var source = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                var x = MathF.Round(screen.X(pen)) + glyph.OffsetX - pad;
                var y = baseline - atlas.AscentPixels + glyph.OffsetY - pad;
                var target = new Raylib_cs.Rectangle(x, y, source.Width, source.Height);
                Raylib_cs.Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0f, color);
            }

            pen += advance;
        }

        return pen - layoutX;
    }
}
