using System.Globalization;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>
/// The shipped faces (regular, bold, italic, bold italic and a symbol fallback), the colour emoji set, and the rule
/// that picks, for each piece of text, what draws it: an emoji sequence the set has is one picture as wide as the
/// line is high; any other code point comes from the first face that has it. Also the text measurer: advances come
/// straight from the font files and the set's index, so word wrap in layout units does not depend on the window.
/// </summary>
/// <remarks>A label's size is its em size in layout units.</remarks>
internal sealed class FontLibrary : ITextMeasurer
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ItalicFile = "DejaVuSans-Oblique.ttf";
    public const string BoldItalicFile = "DejaVuSans-BoldOblique.ttf";
    public const string SymbolFile = "Symbola.ttf";

    /// <summary>Index of the symbol face in <see cref="Faces"/>.</summary>
    public const int SymbolFace = 4;

    /// <summary>Symbola draws its emoji small for their em; a little larger they sit well beside DejaVu's letters.</summary>
    public const float SymbolScale = 1.2f;

    private readonly TrueTypeFile[] _faces;

    private FontLibrary(string folder, TrueTypeFile[] faces, EmojiSet? emoji)
    {
        Folder = folder;
        _faces = faces;
        Emoji = emoji;
    }

    public string Folder { get; }

    /// <summary>The colour emoji; null when the folder has no sheet (Symbola's outlines draw them then).</summary>
    public EmojiSet? Emoji { get; }

    public IReadOnlyList<TrueTypeFile> Faces => _faces;

    /// <summary>Loads the five faces and the emoji set's index from <paramref name="folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing (the message names the folder looked in).</exception>
    /// <exception cref="InvalidDataException">A font file or the emoji index is damaged.</exception>
    public static FontLibrary Load(string folder)
    {
        var names = new[] { RegularFile, BoldFile, ItalicFile, BoldItalicFile, SymbolFile };
        var faces = new TrueTypeFile[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var path = System.IO.Path.Combine(folder, names[i]);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"Font '{names[i]}' is missing from '{folder}'; the fonts ship in assets/fonts.", path);
            }

            faces[i] = TrueTypeFile.Load(path);
        }

        return new FontLibrary(folder, faces, EmojiSet.Load(folder));
    }

    /// <summary>
    /// Finds assets/fonts: next to the program first, then in the parent folders (running from a source checkout).
    /// </summary>
    public static string? FindFontFolder(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(System.IO.Path.Combine(candidate, RegularFile)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Code points that take no room and draw nothing (variation selectors, joiners).</summary>
    public static bool IsInvisible(int codePoint) =>
        codePoint is (>= 0xFE00 and <= 0xFE0F) or 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or (>= 0xE0100 and <= 0xE01EF)
        || (codePoint < 0x20 && codePoint != '\t');

    /// <summary>How much larger than the text's size the face is drawn.</summary>
    public static float FaceScale(int face) => face == SymbolFace ? SymbolScale : 1f;

    public static int StyleFace(FontStyle style) => ((style & FontStyle.Bold) != 0, (style & FontStyle.Italic) != 0) switch
    {
        (true, true) => 3,
        (true, false) => 1,
        (false, true) => 2,
        _ => 0,
    };

    /// <summary>
    /// The face that draws <paramref name="codePoint"/> in <paramref name="style"/>: the styled face, then regular,
    /// then the symbol face; -1 when none has it (the caller draws U+FFFD instead).
    /// </summary>
    public int FaceFor(int codePoint, FontStyle style)
    {
        var styled = StyleFace(style);
        if (_faces[styled].HasGlyph(codePoint))
        {
            return styled;
        }

        if (_faces[0].HasGlyph(codePoint))
        {
            return 0;
        }

        return _faces[SymbolFace].HasGlyph(codePoint) ? SymbolFace : -1;
    }

    /// <summary>The advance of one code point in layout units at em size <paramref name="size"/>.</summary>
    public float Advance(int codePoint, float size, FontStyle style)
    {
        if (codePoint == '\t')
        {
            return Advance(' ', size, style) * 4f;
        }

        if (IsInvisible(codePoint))
        {
            return 0f;
        }

        var face = FaceFor(codePoint, style);
        if (face < 0)
        {
            face = StyleFace(style);
            codePoint = 0xFFFD;
        }

        var file = _faces[face];
        return file.AdvanceUnits(codePoint) * size * FaceScale(face) / file.UnitsPerEm;
    }

    /// <summary>The advance of an emoji picture: a square as high as the line.</summary>
    public float EmojiAdvance(float size) => LineHeight(size);

    /// <summary>The glyphs of <paramref name="text"/> in order, as the window draws them and the measurer counts them.</summary>
    public GlyphReader Glyphs(ReadOnlySpan<char> text, float size, FontStyle style) => new(this, text, size, style);

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var width = 0f;
        foreach (var glyph in Glyphs(text, size, style))
        {
            width += glyph.Advance;
        }

        return width;
    }

    /// <inheritdoc />
    public float LineHeight(float size)
    {
        var regular = _faces[0];
        return (regular.Ascent - regular.Descent + regular.LineGap) * size / regular.UnitsPerEm;
    }

    /// <summary>Distance from the top of a line to its baseline, in layout units.</summary>
    public float BaselineOffset(float size) => _faces[0].Ascent * size / _faces[0].UnitsPerEm;

    /// <summary>Reads the code point at <paramref name="index"/> and moves past it (a lone surrogate reads as U+FFFD).</summary>
    public static int ReadCodePoint(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index += 2;
            return char.ConvertToUtf32(c, text[index - 1]);
        }

        index++;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Every code point of <paramref name="text"/> that no face has (for a warning).</summary>
    public IReadOnlyList<string> MissingCharacters(string text)
    {
        var missing = new List<string>();
        var seen = new HashSet<int>();
        foreach (var glyph in Glyphs(text, 16f, FontStyle.Regular))
        {
            if (glyph.Emoji is null && glyph.Face < 0 && seen.Add(glyph.CodePoint))
            {
                missing.Add("U+" + glyph.CodePoint.ToString("X4", CultureInfo.InvariantCulture));
            }
        }

        return missing;
    }
}
