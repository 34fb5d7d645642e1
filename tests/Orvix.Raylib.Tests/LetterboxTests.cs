/*
 * Checks how a 720 x 1280 design screen is fitted into a window and how window points convert
 * back. The expected scale is the smaller of the width and height ratios, and the space left over
 * is split evenly into two bars. For 1000 x 1280 the ratios are 1.39 and 1, so the scale is 1 and
 * each bar is (1000 - 720) / 2 = 140.
 */
using System.Numerics;
using Orvix.Raylib;

namespace Orvix.Raylib.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(360, 640, 0.5f, 0f, 0f)]      // the phone's own shape: no bars
    [InlineData(1000, 1280, 1f, 140f, 0f)]    // wider: bars left and right
    [InlineData(720, 2000, 1f, 0f, 360f)]     // taller: bars above and below
    [InlineData(720, 640, 0.5f, 180f, 0f)]    // short: height decides
    public void Frame_is_scaled_uniformly_to_fit_and_centred(int windowWidth, int windowHeight, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(720, 1280, windowWidth, windowHeight);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
    }

    [Fact]
    public void Window_points_map_back_to_design_pixels_and_bars_are_outside()
    {
        // The scale is 0.5, so the screen spans x 320 to 680. Window x 100 maps to (100 - 320) /
        // 0.5 = -440, outside the design area.
        var box = Letterbox.Fit(720, 1280, 1000, 640);

        Assert.Equal(new Vector2(0, 0), box.WindowToDesign(new Vector2(320, 0)));
        Assert.Equal(new Vector2(720, 1280), box.WindowToDesign(new Vector2(680, 640)));
        Assert.True(box.Contains(box.WindowToDesign(new Vector2(500, 320))));
        Assert.False(box.Contains(box.WindowToDesign(new Vector2(100, 320))));
    }
}
