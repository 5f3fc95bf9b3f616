namespace Brivolt.Engine.UI;

/// <summary>The style a text has where its markup says nothing: the label's own size, colour and style.</summary>
/// <param name="Size">Text size in layout units.</param>
/// <param name="Color">Text colour.</param>
/// <param name="Style">Base bold/italic.</param>
public readonly record struct TextStyleDefaults(float Size, Color Color, FontStyle Style = FontStyle.Regular);
