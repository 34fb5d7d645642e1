/*
 * Compares single pixels of a demo screenshot with the colours and positions DemoScene itself
 * declares, so most probes follow the scene when its layout changes. The headless and the windowed
 * test both call it.
 */
using Orvix.Client.Scenes;
using StbImageSharp;

namespace Client.Tests;

/// <summary>What a screenshot of the demo scene must show, probed where each element sits.</summary>
internal static class DemoPixels
{
    public static void AssertShowsDemo(ImageResult image)
    {
        // The size comes first because the fixed probes below hold only for a 720 x 1280 frame.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        AssertNear(DemoScene.Background, ClientProcess.Pixel(image, 700, 1260));
        AssertNear(DemoScene.Header, ClientProcess.Pixel(image, 360, 90));
        for (var i = 0; i < DemoScene.Panels.Length; i++)
        {
            var centre = DemoScene.PanelRect(i).center;
            AssertNear(DemoScene.Panels[i], ClientProcess.Pixel(image, (int)centre.X, (int)centre.Y));
        }

        var picture = DemoScene.PictureRect;
        AssertNear(Picture.Sun, ClientProcess.Pixel(image, (int)picture.center.X, (int)picture.center.Y));
        // Four pixels in from the corner avoids the picture's edge; the sky is checked by range,
        // not by an exact colour.
        var sky = ClientProcess.Pixel(image, (int)picture.x + 4, (int)picture.y + 4);
        Assert.True(sky.b > 150 && sky.r < 80, "the picture's top corner is sky blue, not " + sky);
        AssertNear(DemoScene.SpinnerColor, ClientProcess.Pixel(image, (int)DemoScene.SpinnerCentre.X, (int)DemoScene.SpinnerCentre.Y));
    }

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        // Each channel may differ by 2, so 100 matches 102 but not 103; alpha is ignored.
        var close = Math.Abs(expected.r - actual.r) <= 2 && Math.Abs(expected.g - actual.g) <= 2 && Math.Abs(expected.b - actual.b) <= 2;
        Assert.True(close, $"expected {expected}, found {actual}");
    }
}
