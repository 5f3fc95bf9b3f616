namespace Brivolt.Engine.UI;

/// <summary>A positioned piece of one wrapped line: draw <see cref="Text"/> at (<see cref="X"/>, line top) in its style.</summary>
/// <param name="Text">The text.</param>
/// <param name="Style">Bold and italic.</param>
/// <param name="Color">The final colour.</param>
/// <param name="Size">The final size in layout units.</param>
/// <param name="X">Left edge, relative to the text box's left edge (alignment applied).</param>
/// <param name="Width">Measured width.</param>
public readonly record struct TextSpan(string Text, FontStyle Style, Color Color, float Size, float X, float Width);
