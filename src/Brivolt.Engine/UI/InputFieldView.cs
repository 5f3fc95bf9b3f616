using System.Numerics;

namespace Brivolt.Engine.UI;

/// <summary>
/// Where an input field's text, caret and selection sit on the screen, in layout units: computed by the engine with
/// the host's text measurer (see <see cref="InputField.View"/>), read by the renderer.
/// </summary>
public sealed class InputFieldView
{
    private InputFieldView(float scroll, Vector2 textOrigin, LayoutRect caretRect, IReadOnlyList<LayoutRect> selectionRects, TextLayout? layout)
    {
        Scroll = scroll;
        TextOrigin = textOrigin;
        CaretRect = caretRect;
        SelectionRects = selectionRects;
        Layout = layout;
    }

    /// <summary>How far the text is scrolled so that the caret stays in view: to the left (one line) or up (multi-line).</summary>
    public float Scroll { get; }

    /// <summary>The top-left corner of the first line of the shown text (scroll applied).</summary>
    public Vector2 TextOrigin { get; }

    /// <summary>The caret: its x, the top of its line, no width, the line's height.</summary>
    public LayoutRect CaretRect { get; }

    /// <summary>The selected text's rectangles, one per line; empty when nothing is selected.</summary>
    public IReadOnlyList<LayoutRect> SelectionRects { get; }

    /// <summary>A multi-line field's text wrapped to its width (draw it at <see cref="TextOrigin"/>); null for one line.</summary>
    public TextLayout? Layout { get; }

    /// <summary>Lays a field's shown text out in <paramref name="textRect"/>, keeping the caret in view.</summary>
    /// <param name="field">The field (its display text, caret, selection, size, colour, line mode).</param>
    /// <param name="textRect">The rectangle the text is drawn in.</param>
    /// <param name="measurer">The host's text metrics.</param>
    /// <param name="previousScroll">The scroll of the field's last view: the text moves only when the caret would leave the rectangle.</param>
    internal static InputFieldView Compute(InputField field, LayoutRect textRect, ITextMeasurer measurer, float previousScroll)
    {
        var display = field.DisplayText;
        var size = field.FontSize;
        var caret = Math.Min(field.DisplayCaret, display.Length);
        var start = Math.Min(field.DisplaySelectionStart, display.Length);
        var end = Math.Min(field.DisplaySelectionEnd, display.Length);
        var lineHeight = measurer.LineHeight(size);
        if (!field.MultiLine)
        {
            var top = textRect.Y + ((textRect.Height - lineHeight) / 2f);
            var caretX = measurer.MeasureWidth(display.AsSpan(0, caret), size, FontStyle.Regular);
            var scroll = KeepInView(previousScroll, caretX, caretX, textRect.Width);
            var x = textRect.X - scroll;
            LayoutRect[] selection = [];
            if (start != end)
            {
                var from = measurer.MeasureWidth(display.AsSpan(0, start), size, FontStyle.Regular);
                var to = measurer.MeasureWidth(display.AsSpan(0, end), size, FontStyle.Regular);
                selection = [new LayoutRect(x + from, top, to - from, lineHeight)];
            }

            return new InputFieldView(scroll, new Vector2(x, top), new LayoutRect(x + caretX, top, 0f, lineHeight), selection, null);
        }

        if (display.Length == 0)
        {
            return new InputFieldView(0f, new Vector2(textRect.X, textRect.Y), new LayoutRect(textRect.X, textRect.Y, 0f, lineHeight), [], null);
        }

        var runs = RichText.Parse(display, richText: false);
        var layout = TextLayout.Build(runs, measurer, new TextStyleDefaults(size, field.TextColor), textRect.Width, wrap: true, TextAnchor.UpperLeft);
        var at = Locate(layout, display, caret, measurer, lineHeight);
        var scrollY = KeepInView(previousScroll, at.Y, at.Y + at.Height, textRect.Height);
        var originY = textRect.Y - scrollY;
        var rects = new List<LayoutRect>();
        if (start != end)
        {
            var from = Locate(layout, display, start, measurer, lineHeight);
            var to = Locate(layout, display, end, measurer, lineHeight);
            for (var l = from.Line; l <= to.Line && l < layout.Lines.Count; l++)
            {
                var line = layout.Lines[l];
                var left = l == from.Line ? from.X : 0f;
                var right = l == to.Line ? to.X : line.Width;
                rects.Add(new LayoutRect(textRect.X + left, originY + line.Y, Math.Max(2f, right - left), line.Height));
            }
        }

        return new InputFieldView(scrollY, new Vector2(textRect.X, originY), new LayoutRect(textRect.X + at.X, originY + at.Y, 0f, at.Height), rects, layout);
    }

    // Moves the scroll only as far as needed to show the caret from caretStart to caretEnd in a window of `visible` units.
    private static float KeepInView(float scroll, float caretStart, float caretEnd, float visible)
    {
        if (caretEnd - scroll > visible - 2f)
        {
            scroll = caretEnd - visible + 2f;
        }

        if (caretStart - scroll < 0f)
        {
            scroll = caretStart;
        }

        return Math.Max(0f, scroll);
    }

    /// <summary>Where the caret before display character <paramref name="index"/> sits in a plain-text layout.</summary>
    private static (int Line, float X, float Y, float Height) Locate(TextLayout layout, string display, int index, ITextMeasurer measurer, float lineHeight)
    {
        var position = 0;
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var count = 0;
            foreach (var span in line.Spans)
            {
                count += span.Text.Length;
            }

            if (index <= position + count || l == layout.Lines.Count - 1)
            {
                var into = Math.Clamp(index - position, 0, count);
                var x = 0f;
                foreach (var span in line.Spans)
                {
                    if (into <= span.Text.Length)
                    {
                        x = span.X + measurer.MeasureWidth(span.Text.AsSpan(0, into), span.Size, span.Style);
                        break;
                    }

                    into -= span.Text.Length;
                    x = span.X + span.Width;
                }

                return (l, x, line.Y, line.Height);
            }

            position += count;
            // A line that ends at a typed line break: that character is not in any span.
            if (position < display.Length && display[position] == '\n')
            {
                position++;
            }
        }

        return (0, 0f, 0f, lineHeight);
    }
}
