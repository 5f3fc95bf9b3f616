namespace Brivolt.Engine.UI;

/// <summary>A filled rectangle or a picture, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture's path under the repository's assets folder (e.g. "assets/images/logo.png"), or null for a plain fill.</summary>
    public string? PicturePath { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius for a plain fill, in layout units (the look's rounded buttons).</summary>
    public float CornerRadius { get; set; }
}
