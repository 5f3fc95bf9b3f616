namespace Brivolt.Engine.UI;

/// <summary>One wrapped line of a <see cref="TextLayout"/>.</summary>
/// <param name="Spans">The spans left to right.</param>
/// <param name="Y">Top of the line, relative to the text box's top edge (alignment applied).</param>
/// <param name="Height">Line height.</param>
/// <param name="Width">Width of the line's content.</param>
/// <param name="Size">The largest text size on the line (its baseline sits at about 0.8 × Height).</param>
public sealed record TextLine(IReadOnlyList<TextSpan> Spans, float Y, float Height, float Width, float Size);
