namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>The game's look: one dark violet background, white text, gold for names and highlights.</summary>
internal static class Palette
{
    public static readonly Raylib_cs.Color Letterbox = new(14, 8, 22, 255);
    public static readonly Raylib_cs.Color Background = new(38, 20, 64, 255);
    public static readonly Raylib_cs.Color Text = new(255, 255, 255, 255);
    public static readonly Raylib_cs.Color Gold = new(255, 204, 0, 255);
    public static readonly Raylib_cs.Color Button = new(108, 62, 176, 255);
    public static readonly Raylib_cs.Color ButtonHover = new(128, 80, 200, 255);
    public static readonly Raylib_cs.Color ButtonPressed = new(82, 44, 138, 255);
    public static readonly Raylib_cs.Color ButtonDisabled = new(70, 56, 90, 255);
    public static readonly Raylib_cs.Color TextDisabled = new(160, 150, 175, 255);
    public static readonly Raylib_cs.Color Field = new(24, 12, 42, 255);
    public static readonly Raylib_cs.Color FieldBorder = new(120, 96, 160, 255);
    public static readonly Raylib_cs.Color Placeholder = new(150, 136, 176, 255);
    public static readonly Raylib_cs.Color Selection = new(255, 204, 0, 90);
    public static readonly Raylib_cs.Color Track = new(66, 44, 100, 255);
    public static readonly Raylib_cs.Color Shadow = new(0, 0, 0, 70);

    public static Raylib_cs.Color From(Color color) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * 255f), 0f, 255f));

    public static Raylib_cs.Color WithAlpha(Raylib_cs.Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0f, 255f));
}
