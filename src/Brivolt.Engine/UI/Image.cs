namespace Brivolt.Engine.UI;

/// <summary>A filled rectangle or a picture, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private string? _picturePath;
    private bool _preserveAspect;
    private float _cornerRadius;

    /// <summary>The picture's path under the repository's assets folder (e.g. "assets/images/logo.png"), or null for a plain fill.</summary>
    public string? PicturePath { get => _picturePath; set => SetVisual(ref _picturePath, value); }

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetVisual(ref _preserveAspect, value); }

    /// <summary>Corner radius for a plain fill, in layout units (the look's rounded buttons).</summary>
    public float CornerRadius { get => _cornerRadius; set => SetVisual(ref _cornerRadius, value); }
}
