using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib.Drawing;

/// <summary>
/// Quarter discs and quarter rings with exact, anti-aliased edges, rasterised once per pixel radius and thickness.
/// Rounded rectangles and circles are drawn from these quarters plus straight, pixel-aligned strips, so their edges are
/// smooth without multisampling (which a software renderer pays for on every pixel of every frame).
/// </summary>
internal sealed class CornerCache : IDisposable
{
    private readonly Dictionary<(int Radius, int Thickness), Texture2D> _corners = [];

    /// <summary>The top-left quarter of a disc (thickness 0) or ring of radius <paramref name="radius"/> pixels, white with coverage in alpha.</summary>
    public unsafe Texture2D Get(int radius, int thickness)
    {
        if (_corners.TryGetValue((radius, thickness), out var texture))
        {
            return texture;
        }

        var size = Math.Max(1, radius);
        var image = RL.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The arc's centre is the quarter's bottom-right corner.
                var alpha = Coverage(size - (x + 0.5f), size - (y + 0.5f), radius, thickness);
                pixels[(y * size) + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(alpha * 255f));
            }
        }

        texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        _corners[(radius, thickness)] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _corners.Values)
        {
            RL.UnloadTexture(texture);
        }

        _corners.Clear();
    }

    /// <summary>How much of the pixel centred at (dx, dy) from the arc's centre lies in the disc or ring (sampled 4 × 4).</summary>
    internal static float Coverage(float dx, float dy, float radius, float thickness)
    {
        var inner = thickness > 0 ? radius - thickness : -1f;
        var covered = 0;
        for (var sy = 0; sy < 4; sy++)
        {
            for (var sx = 0; sx < 4; sx++)
            {
                var px = dx + ((sx - 1.5f) / 4f);
                var py = dy + ((sy - 1.5f) / 4f);
                var d = MathF.Sqrt((px * px) + (py * py));
                if (d <= radius && d >= inner)
                {
                    covered++;
                }
            }
        }

        return covered / 16f;
    }
}
