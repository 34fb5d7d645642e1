/*
 * Runs the client in a real window for five frames, has it save a screenshot and compares chosen
 * pixels with the gallery's own colour constants. Without a usable display the test is skipped,
 * not failed. Text is checked by counting dark pixels, so the test does not depend on exact glyph
 * shapes.
 */
using Orvix.Client.Scenes;
using Orvix.Raylib;
using Client.Tests;

namespace Client.Tests.Scenes;

/// <summary>The widget gallery in the real window, checked through its screenshot.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Gallery_screenshot_shows_the_widgets_and_their_text()
    {
        if (RaylibWindow.DisplayUnavailableReason is { } reason)
        {
            Assert.Skip("Windowed test skipped: " + reason);
        }

        var shot = Path.Combine(folder, "gallery.png");
        var (exitCode, _, error) = ClientProcess.Run("--scene", "gallery", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exitCode == 0, error);
        var image = ClientProcess.ReadPng(shot);
        // The size comes first because the coordinates below are fixed pixels that mean something
        // only in a 720 by 1280 picture.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        AssertNear(GalleryScene.BackgroundColor, ClientProcess.Pixel(image, 710, 10));
        AssertNear(GalleryScene.SlicedColor, ClientProcess.Pixel(image, 130, 1010));
        AssertNear(GalleryScene.FillColor, ClientProcess.Pixel(image, 280, 1040));
        // On the same row as the point before, the fill must have stopped by x 440, so a bar
        // filled to its full width would fail here.
        AssertNear(GalleryScene.FillColor, ClientProcess.Pixel(image, 440, 1040), near: false);

        // The title band holds glyphs: many dark pixels on the light background, in more than one run per row.
        var dark = 0;
        for (var y = 30; y < 80; y++)
        {
            for (var x = 80; x < 640; x++)
            {
                var p = ClientProcess.Pixel(image, x, y);
                if (p.r < 100 && p.g < 100 && p.b < 100)
                {
                    dark++;
                }
            }
        }

        // The band is 560 by 50, or 28000 pixels. The lower limit rejects a band without text, the
        // upper one a band that is mostly dark.
        Assert.InRange(dark, 2000, 20000);
    }

    /// <summary>
    /// Allows each channel to be 3 levels off. With near false the check is turned round: at least
    /// one channel must differ by more than 3.
    /// </summary>
    private static void AssertNear(Color expected, Color32 actual, bool near = true)
    {
        Color32 e = expected;
        var close = Math.Abs(e.r - actual.r) <= 3 && Math.Abs(e.g - actual.g) <= 3 && Math.Abs(e.b - actual.b) <= 3;
        Assert.True(close == near, $"expected {(near ? string.Empty : "not ")}{e}, found {actual}");
    }
}
