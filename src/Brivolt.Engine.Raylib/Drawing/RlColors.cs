namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>Engine colours as raylib's; the colours themselves are the engine's <see cref="UI.Theme"/>.</summary>
internal static class RlColors
{
    public static Raylib_cs.Color ToRaylib(this Color color) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * 255f), 0f, 255f));

    public static Raylib_cs.Color WithAlpha(this Raylib_cs.Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0f, 255f));
}
