using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib.Text;

/// <summary>One drawn piece of a text: an emoji picture, or one code point from a face.</summary>
/// <param name="Start">Index of its first char in the text.</param>
/// <param name="Length">How many chars it takes (a whole emoji sequence for a picture).</param>
/// <param name="CodePoint">The code point (the sequence's first for a picture).</param>
/// <param name="Face">The face that draws the code point; -1 when none has it (drawn as U+FFFD); unused for a picture.</param>
/// <param name="Emoji">The picture's cell, or null for a code point.</param>
/// <param name="Advance">Its advance in layout units.</param>
internal readonly record struct Glyph(int Start, int Length, int CodePoint, int Face, EmojiCell? Emoji, float Advance)
{
    /// <summary>True when nothing is drawn for it (spaces, joiners, selectors).</summary>
    public bool IsBlank => Emoji is null && (CodePoint is ' ' or '\t' or 0xA0 || FontLibrary.IsInvisible(CodePoint));
}

/// <summary>
/// Splits a text into its glyphs: the one reading that both the measurer and the painter use, so that the drawn text
/// is exactly as wide as the layout measured it.
/// </summary>
internal ref struct GlyphReader
{
    private readonly FontLibrary _library;
    private readonly ReadOnlySpan<char> _text;
    private readonly float _size;
    private readonly FontStyle _style;
    private int _index;

    public GlyphReader(FontLibrary library, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        _library = library;
        _text = text;
        _size = size;
        _style = style;
    }

    public Glyph Current { get; private set; }

    public readonly GlyphReader GetEnumerator() => this;

    public bool MoveNext()
    {
        if (_index >= _text.Length)
        {
            return false;
        }

        var start = _index;
        if (_library.Emoji is { } emoji && EmojiSet.MayStart(_text[start]))
        {
            var length = emoji.Match(_text, start, out var cell);
            if (length > 0)
            {
                _index += length;
                var first = start;
                Current = new Glyph(start, length, FontLibrary.ReadCodePoint(_text, ref first), -1, cell, _library.EmojiAdvance(_size));
                return true;
            }
        }

        var codePoint = FontLibrary.ReadCodePoint(_text, ref _index);
        var face = FontLibrary.IsInvisible(codePoint) || codePoint == '\t' ? FontLibrary.StyleFace(_style) : _library.FaceFor(codePoint, _style);
        Current = new Glyph(start, _index - start, codePoint, face, null, _library.Advance(codePoint, _size, _style));
        return true;
    }
}
