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

    /// <summary>
    /// 4× multisampling for the whole window. Off by default: rounded shapes and text are smooth without it, and a
    /// software renderer pays for it on every pixel; only turned images gain from it.
    /// </summary>
    public bool Antialias { get; init; }

    /// <summary>The folder with the font files; null: assets/fonts next to the program or above it.</summary>
    public string? FontFolder { get; init; }
}
