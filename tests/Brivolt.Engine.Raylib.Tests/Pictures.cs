using RL = Raylib_cs.Raylib;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>Reads and writes PNG files through raylib (no window needed).</summary>
internal static class Pictures
{
    public static void WriteCheckerPng(string path, int size)
    {
        var image = RL.GenImageChecked(size, size, size / 4, size / 4, new Raylib_cs.Color(255, 204, 0, 255), new Raylib_cs.Color(40, 160, 220, 255));
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
    }

    /// <summary>A PNG's pixels as 0xRRGGBB values, row by row.</summary>
    public static unsafe (int Width, int Height, int[] Pixels) Read(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"'{path}' is not a readable picture");
            var colors = RL.LoadImageColors(image);
            var pixels = new int[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = (c.R << 16) | (c.G << 8) | c.B;
            }

            RL.UnloadImageColors(colors);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>How many pixels in the rectangle (in picture pixels) match <paramref name="test"/>.</summary>
    public static int Count((int Width, int Height, int[] Pixels) picture, int x, int y, int w, int h, Func<int, int, int, bool> test)
    {
        var count = 0;
        for (var row = Math.Max(0, y); row < Math.Min(picture.Height, y + h); row++)
        {
            for (var col = Math.Max(0, x); col < Math.Min(picture.Width, x + w); col++)
            {
                var p = picture.Pixels[(row * picture.Width) + col];
                if (test((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
