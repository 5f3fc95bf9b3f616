/*
 * Turns styled runs into positioned lines in two passes. Build first feeds each run to a
 * LineBuilder, which splits text into words, wraps them and returns lines whose spans start from X
 * 0 and whose Y is still 0. The second pass shifts each line for horizontal alignment and stacks
 * the lines by adding up their heights. Vertical alignment is not baked into the result: a caller
 * adds VerticalOffset to the line positions. All widths and line heights come from the measurer,
 * in its layout units.
 */
namespace Brivolt.Engine.UI;

/// <summary>Rich text broken into lines that fit a width, with every span positioned. Read-only for the renderer.</summary>
public sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        Height = height;
    }

    /// <summary>An empty layout.</summary>
    public static TextLayout Empty { get; } = new([], 0f, 0f);

    /// <summary>The lines top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line's width.</summary>
    public float Width { get; }

    /// <summary>The total height of all lines.</summary>
    public float Height { get; }

    /// <summary>
    /// Where the first line's top goes in a box <paramref name="boxHeight"/> high for the vertical part of
    /// <paramref name="alignment"/> (line Y values are relative to it).
    /// </summary>
    public float VerticalOffset(float boxHeight, TextAnchor alignment) => alignment.Vertical() switch
    {
        1 => (boxHeight - Height) / 2f,
        2 => boxHeight - Height,
        _ => 0f,
    };

    /// <summary>
    /// Lays <paramref name="runs"/> out in a box <paramref name="boxWidth"/> wide: word wrap at spaces when
    /// <paramref name="wrap"/> (a word longer than the box breaks between characters), then the horizontal part of
    /// <paramref name="alignment"/>. Lines start at Y 0; see <see cref="VerticalOffset"/>.
    /// </summary>
    public static TextLayout Build(
        IReadOnlyList<TextRun> runs,
        ITextMeasurer measurer,
        TextStyleDefaults defaults,
        float boxWidth,
        bool wrap,
        TextAnchor alignment)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(measurer);
        // An infinite limit turns wrapping off, since no width compares greater than it. The
        // alignment below still uses the real boxWidth.
        var builder = new LineBuilder(measurer, defaults, wrap && boxWidth > 0f ? boxWidth : float.PositiveInfinity);
        foreach (var run in runs)
        {
            if (run.IsLineBreak)
            {
                builder.Break(run.Size ?? defaults.Size);
                continue;
            }

            builder.Add(run);
        }

        var raw = builder.Finish();
        var totalHeight = 0f;
        var maxWidth = 0f;
        foreach (var line in raw)
        {
            totalHeight += line.Height;
            maxWidth = Math.Max(maxWidth, line.Width);
        }

        var lines = new List<TextLine>(raw.Count);
        var y = 0f;
        foreach (var line in raw)
        {
            var shift = alignment.Horizontal() switch
            {
                1 => (boxWidth - line.Width) / 2f,
                2 => boxWidth - line.Width,
                _ => 0f,
            };
            IReadOnlyList<TextSpan> spans = line.Spans;
            if (shift != 0f)
            {
                var shifted = new TextSpan[line.Spans.Count];
                for (var i = 0; i < shifted.Length; i++)
                {
                    shifted[i] = line.Spans[i] with { X = line.Spans[i].X + shift };
                }

                spans = shifted;
            }

            // The builder leaves Y at 0, so the line is rebuilt here with the sum of the heights
            // above it.
            lines.Add(new TextLine(spans, y, line.Height, line.Width, line.Size));
            y += line.Height;
        }

        return new TextLayout(lines, maxWidth, totalHeight);
    }

    /// <summary>
    /// Collects one line at a time: finished spans in _spans, the span still growing in the
    /// _pending fields, and the pen position in _x. Call Add and Break in run order, then Finish
    /// once to close the last line.
    /// </summary>
    private sealed class LineBuilder(ITextMeasurer measurer, TextStyleDefaults defaults, float maxWidth)
    {
        private readonly List<TextLine> _lines = [];
        private List<TextSpan> _spans = [];
        private float _x;
        /// <summary>
        /// Largest text size on the current line, which sets its height; 0 means nothing has set
        /// one yet.
        /// </summary>
        private float _maxSize;

        // The span being built: a slice of one run's text, turned into a string once it is complete.
        private string? _pendingText;
        private int _pendingStart;
        private int _pendingEnd;
        private float _pendingX;
        private float _pendingWidth;
        private FontStyle _pendingStyle;
        private Color _pendingColor;
        private float _pendingSize;

        public void Add(TextRun run)
        {
            // Flags are combined, so markup can add bold or italic to the base style but not
            // remove it, whereas a run's size and colour replace the defaults.
            var style = run.Style | defaults.Style;
            var size = run.Size ?? defaults.Size;
            var color = run.Color ?? defaults.Color;
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                // A word is its letters plus the spaces after it, so lines break after spaces.
                var end = i;
                while (end < text.Length && text[end] != ' ')
                {
                    end++;
                }

                while (end < text.Length && text[end] == ' ')
                {
                    end++;
                }

                AddWord(text, i, end - i, style, color, size);
                i = end;
            }
        }

        public void Break(float size)
        {
            // On an empty line the break's own size sets the height; on a line with text, the text
            // alone decides it.
            if (_spans.Count == 0 && _pendingText is null)
            {
                _maxSize = Math.Max(_maxSize, size);
            }

            EndLine();
        }

        public List<TextLine> Finish()
        {
            // No runs give no lines at all, but a break at the end is followed by one more empty
            // line: "a" and a break make two lines.
            if (_spans.Count > 0 || _pendingText is not null || _lines.Count > 0)
            {
                EndLine();
            }

            return _lines;
        }

        private void AddWord(string text, int start, int length, FontStyle style, Color color, float size)
        {
            var word = text.AsSpan(start, length);
            var trimmed = word.TrimEnd(' ');
            // Only the visible part must fit, while the pen advances by the full width, so
            // trailing spaces may hang over the edge. With 10 per character, a limit of 50 and the
            // pen at 30, "ab " fits (30 + 20) and moves the pen to 60.
            var visible = measurer.MeasureWidth(trimmed, size, style);
            var width = trimmed.Length == word.Length ? visible : measurer.MeasureWidth(word, size, style);
            // Without the check on _x, a word too wide for an empty line would leave a blank line
            // before it.
            if (_x > 0f && _x + visible > maxWidth)
            {
                EndLine();
            }

            if (visible <= maxWidth)
            {
                Append(text, start, length, style, color, size, width);
                return;
            }

            // Longer than a whole line: break between characters.
            var pieceStart = 0;
            var i = 0;
            while (i < word.Length)
            {
                // Steps by whole text elements, so surrogate pairs and combining marks stay
                // together; the minimum of 1 guarantees the loop advances.
                var next = i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(word[i..]));
                var pieceWidth = measurer.MeasureWidth(word[pieceStart..next].TrimEnd(' '), size, style);
                // Requiring i > pieceStart keeps at least one element on each line, however narrow
                // the box. With 10 per character and a limit of 25, "abcde" becomes "ab", "cd" and
                // "e".
                if (_x + pieceWidth > maxWidth && i > pieceStart)
                {
                    Append(text, start + pieceStart, i - pieceStart, style, color, size, null);
                    EndLine();
                    pieceStart = i;
                }

                i = next;
            }

            // The remainder stays on the open line, so the next word can follow it.
            Append(text, start + pieceStart, word.Length - pieceStart, style, color, size, null);
        }

        private void Append(string text, int start, int length, FontStyle style, Color color, float size, float? knownWidth)
        {
            if (length == 0)
            {
                return;
            }

            var width = knownWidth ?? measurer.MeasureWidth(text.AsSpan(start, length), size, style);
            // Adjacent slices of the same string in the same style grow one span, so "ab cd" on
            // one line yields a single span rather than two.
            var continues = ReferenceEquals(_pendingText, text) && _pendingEnd == start &&
                _pendingStyle == style && _pendingColor == color && _pendingSize == size;
            if (!continues)
            {
                FlushPending();
                _pendingText = text;
                _pendingStart = start;
                _pendingX = _x;
                _pendingWidth = 0f;
                _pendingStyle = style;
                _pendingColor = color;
                _pendingSize = size;
            }

            _pendingEnd = start + length;
            _pendingWidth += width;
            _x += width;
            _maxSize = Math.Max(_maxSize, size);
        }

        private void FlushPending()
        {
            if (_pendingText is not { } text)
            {
                return;
            }

            // A span covering the whole run reuses its string instead of copying it.
            var slice = _pendingStart == 0 && _pendingEnd == text.Length ? text : text[_pendingStart.._pendingEnd];
            _spans.Add(new TextSpan(slice, _pendingStyle, _pendingColor, _pendingSize, _pendingX, _pendingWidth));
            _pendingText = null;
        }

        private void EndLine()
        {
            FlushPending();
            // The default size gives a height to an empty line that no break has sized, such as
            // the one after a final break.
            var size = _maxSize > 0f ? _maxSize : defaults.Size;
            var width = 0f;
            if (_spans.Count > 0)
            {
                // Trailing spaces do not count for alignment.
                var last = _spans[^1];
                var trimmed = last.Text.AsSpan().TrimEnd(' ');
                width = last.X + (trimmed.Length == last.Text.Length ? last.Width : measurer.MeasureWidth(trimmed, last.Size, last.Style));
            }

            _lines.Add(new TextLine(_spans, 0f, measurer.LineHeight(size), width, size));
            // A new list is needed because the line just added keeps the old one; clearing it
            // would empty that line.
            _spans = [];
            _x = 0f;
            _maxSize = 0f;
        }
    }
}
