using Brivolt.Engine.Raylib.Text;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Raylib;

/// <summary>
/// The window's real font metrics without a window: hand them to a headless host
/// (<c>new HostOptions { TextMeasurer = WindowFonts.LoadMeasurer() }</c>) to check that a scene's texts fit and wrap
/// as they will on screen.
/// </summary>
public static class WindowFonts
{
    /// <summary>Loads the shipped fonts' metrics.</summary>
    /// <param name="fontFolder">The folder with the font files; null: assets/fonts next to the program or above it.</param>
    /// <exception cref="FileNotFoundException">The fonts were not found.</exception>
    public static ITextMeasurer LoadMeasurer(string? fontFolder = null) =>
        FontLibrary.Load(fontFolder ?? FontLibrary.FindFontFolder()
            ?? throw new FileNotFoundException($"The fonts were not found: no assets/fonts next to '{AppContext.BaseDirectory}' or above it."));
}
