namespace Brivolt.Engine.UI;

/// <summary>Splits a <see cref="TextAnchor"/> into its two axes.</summary>
public static class TextAnchorExtensions
{
    /// <summary>0 left, 1 centre, 2 right.</summary>
    public static int Horizontal(this TextAnchor anchor) => (int)anchor % 3;

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    public static int Vertical(this TextAnchor anchor) => (int)anchor / 3;
}
