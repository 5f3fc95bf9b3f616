using System.Numerics;
using Brivolt.Engine.Raylib.Drawing;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>Fitting the 450 × 800 screen into any window, and mapping the pointer back.</summary>
public sealed class ScreenTransformTests
{
    [Theory]
    [InlineData(450, 800, 1f, 0f, 0f)]
    [InlineData(900, 1600, 2f, 0f, 0f)]
    [InlineData(900, 800, 1f, 225f, 0f)]
    [InlineData(450, 1000, 1f, 0f, 100f)]
    [InlineData(701, 900, 1.125f, 97f, 0f)]
    [InlineData(225, 800, 0.5f, 0f, 200f)]
    public void The_screen_fits_the_window_centred_with_whole_pixel_bars(int width, int height, float scale, float offsetX, float offsetY)
    {
        var fit = ScreenTransform.Fit(width, height);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(offsetX, fit.OffsetX);
        Assert.Equal(offsetY, fit.OffsetY);
        var pixels = fit.ScreenPixels;
        Assert.True(pixels.X + pixels.Width <= width && pixels.Y + pixels.Height <= height);
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 1024)]
    [InlineData(333, 777)]
    public void A_pixel_maps_back_to_the_layout_point_drawn_there(int width, int height)
    {
        var fit = ScreenTransform.Fit(width, height);
        foreach (var point in new[] { new Vector2(0, 0), new Vector2(225, 400), new Vector2(449, 799), new Vector2(17.5f, 640.25f) })
        {
            var back = fit.ToLayout(new Vector2(fit.X(point.X), fit.Y(point.Y)));
            Assert.Equal(point.X, back.X, 3);
            Assert.Equal(point.Y, back.Y, 3);
        }

        // A degenerate (minimised) window does not divide by zero.
        Assert.True(ScreenTransform.Fit(0, 0).Scale > 0f);
    }
}

/// <summary>The anti-aliased corner quarters behind rounded rectangles and circles.</summary>
public sealed class CornerCoverageTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 0f, 1f)]      // deep inside a disc
    [InlineData(20f, 0.5f, 10f, 0f, 0f)]       // outside
    [InlineData(10f, 0f, 10f, 0f, 0.5f)]       // on the edge: half covered
    [InlineData(0.5f, 0.5f, 10f, 2f, 0f)]      // the hole of a ring
    [InlineData(9f, 0f, 10f, 2f, 1f)]          // inside the ring's band
    public void A_pixel_is_covered_by_the_part_of_it_inside_the_shape(float dx, float dy, float radius, float thickness, float expected) =>
        Assert.Equal(expected, Brivolt.Engine.Raylib.Drawing.CornerCache.Coverage(dx, dy, radius, thickness), 1);
}
