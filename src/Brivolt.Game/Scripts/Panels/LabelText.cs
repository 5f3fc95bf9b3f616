using System.Globalization;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>What the lobby's labels do with text that other players choose (names, moods, messages).</summary>
public static class LabelText
{
    /// <summary>Cut text ends with this.</summary>
    public const string Ellipsis = "…";

    // U+2060 draws nothing and takes no room; right after '<' it turns any tag into plain text.
    private const string TagBreaker = "<\u2060";

    /// <summary>
    /// The text shown as typed, with no markup taking effect and no line breaks, so that another player can
    /// neither restyle a label nor fake a line of someone else's.
    /// </summary>
    public static string Plain(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.ReplaceLineEndings(" ").Replace("<", TagBreaker, StringComparison.Ordinal);

    /// <summary>
    /// Sets <paramref name="label"/> to <paramref name="prefix"/> + <paramref name="text"/> (shown plain) +
    /// <paramref name="suffix"/> on one line; when that is wider than the label, the text is cut with an ellipsis.
    /// </summary>
    public static void FitOneLine(Label label, string prefix, string? text, string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(label);
        var plain = Plain(text);
        label.WordWrap = false;
        label.Text = prefix + plain + suffix;
        var width = label.Rect.WorldRect.Width > 0f ? label.Rect.WorldRect.Width : label.Rect.SizeDelta.X;
        // Only the text is ever cut; fixed parts too wide for the box stay as they are.
        if (width <= 0f || plain.Length == 0 || Fits(label, width))
            return;

        // The longest start of the text (whole characters) that fits with the ellipsis.
        var starts = StringInfo.ParseCombiningCharacters(text!);
        int low = 0, high = starts.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            label.Text = prefix + Cut(text!, starts, mid) + suffix;
            if (Fits(label, width))
                low = mid;
            else
                high = mid - 1;
        }

        label.Text = prefix + Cut(text!, starts, low) + suffix;
    }

    private static string Cut(string text, int[] starts, int elements) =>
        Plain(text[..(elements < starts.Length ? starts[elements] : text.Length)].TrimEnd()) + Ellipsis;

    private static bool Fits(Label label, float width) =>
        label.GetTextLayout(label.Host.TextMeasurer, float.PositiveInfinity).Width <= width;

    /// <summary>The number in plain decimal.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
