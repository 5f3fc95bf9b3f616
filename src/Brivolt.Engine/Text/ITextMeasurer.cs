namespace Brivolt.Engine.UI;

/// <summary>
/// Font metrics in layout units, used for word wrap, preferred sizes and caret positions. The window backend supplies
/// real font metrics; headless uses <see cref="FixedAdvanceMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of <paramref name="text"/> (no line breaks in it) at <paramref name="size"/> in <paramref name="style"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>The distance between two baselines at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}
