using System.Globalization;

namespace Brivolt.Engine.UI;

/// <summary>
/// A measurer where every text element (a user-perceived character) is <see cref="AdvanceFactor"/> × size wide and a
/// line is <see cref="LineFactor"/> × size high. Deterministic, for headless runs and tests.
/// </summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    /// <summary>A shared instance (the measurer has no state).</summary>
    public static FixedAdvanceMeasurer Instance { get; } = new();

    /// <summary>Width of one character as a fraction of the size.</summary>
    public const float AdvanceFactor = 0.5f;

    /// <summary>Line height as a fraction of the size.</summary>
    public const float LineFactor = 1.25f;

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        // Below U+0300 every char is one character (no combining marks, no surrogates).
        var simple = true;
        foreach (var c in text)
        {
            if (c >= '\u0300')
            {
                simple = false;
                break;
            }
        }

        if (simple)
        {
            return text.Length * size * AdvanceFactor;
        }

        var count = 0;
        var i = 0;
        while (i < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text[i..]);
            i += Math.Max(1, length);
            count++;
        }

        return count * size * AdvanceFactor;
    }

    /// <inheritdoc />
    public float LineHeight(float size) => size * LineFactor;
}
