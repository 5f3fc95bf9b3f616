namespace Brivolt.Engine.UI;

/// <summary>A piece of text with one style, from <see cref="RichText.Parse(string?)"/>.</summary>
/// <param name="Text">The text (empty for a line break).</param>
/// <param name="Style">Bold and italic from the markup.</param>
/// <param name="Color">The colour from the markup, or null for the label's colour.</param>
/// <param name="Size">The size from the markup, or null for the label's size.</param>
/// <param name="IsLineBreak">True for a line break ("\n" or "&lt;br&gt;").</param>
public readonly record struct TextRun(string Text, FontStyle Style, Color? Color, float? Size, bool IsLineBreak = false);
