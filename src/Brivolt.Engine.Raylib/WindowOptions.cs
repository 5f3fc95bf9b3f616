namespace Brivolt.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Brivolt";

    /// <summary>The initial client width in pixels (the layout screen is 450 × 800 units, scaled to fit).</summary>
    public int Width { get; init; } = 450;

    /// <summary>The initial client height in pixels.</summary>
    public int Height { get; init; } = 800;

    /// <summary>Smooth the edges of rounded shapes with 4× multisampling.</summary>
    public bool Antialias { get; init; } = true;

    /// <summary>The folder with the font files; null: assets/fonts next to the program or above it.</summary>
    public string? FontFolder { get; init; }
}
