using System.Globalization;
using System.Text;

namespace Brivolt.Engine.UI;

/// <summary>
/// Parses label markup into styled runs: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> (also
/// #rrggbbaa, quotes allowed), <c>&lt;size=n&gt;</c>, <c>&lt;br&gt;</c> and line breaks. Any input is safe: unknown
/// tags show as text, unclosed tags end at the end, a closing tag with nothing open is dropped, sizes are clamped to
/// <see cref="MinSize"/>..<see cref="MaxSize"/>, a bad colour or size is ignored (its closing tag still matches), and
/// nothing throws.
/// </summary>
public static class RichText
{
    /// <summary>The smallest size a <c>&lt;size&gt;</c> tag can give.</summary>
    public const float MinSize = 4f;

    /// <summary>The largest size a <c>&lt;size&gt;</c> tag can give.</summary>
    public const float MaxSize = 200f;

    private const int MaxTagLength = 40;

    /// <summary>Parses <paramref name="markup"/> (null reads as empty).</summary>
    public static IReadOnlyList<TextRun> Parse(string? markup) => Parse(markup, richText: true);

    /// <summary>Parses <paramref name="markup"/>; with <paramref name="richText"/> false, only line breaks are interpreted.</summary>
    public static IReadOnlyList<TextRun> Parse(string? markup, bool richText)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(markup))
        {
            return runs;
        }

        var state = ParseState.Rent(runs);
        var i = 0;
        while (i < markup.Length)
        {
            var c = markup[i];
            if (c == '\r')
            {
                // "\r\n" and a lone "\r" are one line break each.
                state.LineBreak();
                i += i + 1 < markup.Length && markup[i + 1] == '\n' ? 2 : 1;
                continue;
            }

            if (c == '\n')
            {
                state.LineBreak();
                i++;
                continue;
            }

            if (c == '<' && richText && TryTag(markup, i, state, out var consumed))
            {
                i += consumed;
                continue;
            }

            state.Text.Append(c);
            i++;
        }

        state.Flush();
        state.Return();
        return runs;
    }

    /// <summary>The text without markup, line breaks as "\n" (what the label shows, unstyled).</summary>
    public static string ToPlainText(string? markup)
    {
        var builder = new StringBuilder();
        foreach (var run in Parse(markup))
        {
            builder.Append(run.IsLineBreak ? "\n" : run.Text);
        }

        return builder.ToString();
    }

    private static bool TryTag(string s, int start, ParseState state, out int consumed)
    {
        consumed = 0;
        // Look only a tag's length ahead, so text full of '<' stays linear.
        var end = s.IndexOf('>', start + 1, Math.Min(MaxTagLength, s.Length - start - 1));
        if (end < 0)
        {
            return false;
        }

        // "a < b" is text: a tag starts right after '<'.
        var body = s.AsSpan(start + 1, end - start - 1).TrimEnd();
        if (body.IsEmpty || char.IsWhiteSpace(body[0]) || body.Contains('<'))
        {
            return false;
        }

        var closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            body = body[1..].Trim();
        }

        var hasValue = false;
        ReadOnlySpan<char> value = default;
        var eq = body.IndexOf('=');
        ReadOnlySpan<char> name;
        if (eq >= 0)
        {
            name = body[..eq].Trim();
            value = body[(eq + 1)..].Trim().Trim('"').Trim('\'');
            hasValue = true;
        }
        else
        {
            name = body.TrimEnd('/').Trim();
        }

        var known = true;
        if (Is(name, "b"))
        {
            known = !hasValue && state.Toggle(ref state.Bold, closing);
        }
        else if (Is(name, "i"))
        {
            known = !hasValue && state.Toggle(ref state.Italic, closing);
        }
        else if (Is(name, "br"))
        {
            known = !hasValue && !closing;
            if (known)
            {
                state.LineBreak();
            }
        }
        else if (Is(name, "color"))
        {
            known = closing != hasValue;
            if (known)
            {
                state.Flush();
                if (closing)
                {
                    ParseState.Pop(state.Colors);
                }
                else
                {
                    state.Colors.Add(Color.TryParseHex(value, out var color) ? color : state.CurrentColor);
                }
            }
        }
        else if (Is(name, "size"))
        {
            known = closing != hasValue;
            if (known)
            {
                state.Flush();
                if (closing)
                {
                    ParseState.Pop(state.Sizes);
                }
                else
                {
                    state.Sizes.Add(TryReadSize(value, out var size) ? size : state.CurrentSize);
                }
            }
        }
        else
        {
            known = false;
        }

        if (!known)
        {
            return false;
        }

        consumed = end - start + 1;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    private static bool TryReadSize(ReadOnlySpan<char> value, out float? size)
    {
        size = null;
        var text = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (text.Length == 0 || !char.IsAsciiDigit(text[0]) ||
            !float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) || !float.IsFinite(parsed))
        {
            return false;
        }

        size = Math.Clamp(parsed, MinSize, MaxSize);
        return true;
    }

    private sealed class ParseState
    {
        // One state per thread, reused: parsing allocates only the runs and their texts.
        [ThreadStatic]
        private static ParseState? _cached;

        private List<TextRun>? _runs;

        public int Bold;
        public int Italic;

        public static ParseState Rent(List<TextRun> runs)
        {
            var state = _cached ?? new ParseState();
            _cached = null;
            state._runs = runs;
            return state;
        }

        public void Return()
        {
            Bold = Italic = 0;
            Colors.Clear();
            Sizes.Clear();
            Text.Clear();
            _runs = null;
            _cached = this;
        }

        public List<Color?> Colors { get; } = [];

        public List<float?> Sizes { get; } = [];

        public StringBuilder Text { get; } = new();

        public Color? CurrentColor => Colors.Count == 0 ? null : Colors[^1];

        public float? CurrentSize => Sizes.Count == 0 ? null : Sizes[^1];

        private FontStyle Style => (Bold > 0 ? FontStyle.Bold : FontStyle.Regular) | (Italic > 0 ? FontStyle.Italic : FontStyle.Regular);

        public bool Toggle(ref int depth, bool closing)
        {
            Flush();
            if (closing)
            {
                depth = Math.Max(0, depth - 1);
            }
            else
            {
                depth++;
            }

            return true;
        }

        public static void Pop<T>(List<T> stack)
        {
            if (stack.Count > 0)
            {
                stack.RemoveAt(stack.Count - 1);
            }
        }

        public void LineBreak()
        {
            Flush();
            _runs!.Add(new TextRun(string.Empty, Style, CurrentColor, CurrentSize, IsLineBreak: true));
        }

        public void Flush()
        {
            if (Text.Length == 0)
            {
                return;
            }

            var style = Style;
            var color = CurrentColor;
            var size = CurrentSize;
            var text = Text.ToString();
            Text.Clear();
            if (_runs!.Count > 0 && _runs[^1] is { IsLineBreak: false } last && last.Style == style && last.Color == color && last.Size == size)
            {
                _runs[^1] = last with { Text = last.Text + text };
            }
            else
            {
                _runs.Add(new TextRun(text, style, color, size));
            }
        }
    }
}
