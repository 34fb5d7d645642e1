/*
 * Renders the tap-effect template off screen and checks single pixels of the captured frames. The
 * constructor starts an engine over a headless 720 x 1280 renderer and a temporary data folder.
 * The check then instantiates the template from an in-memory bundle under a canvas and steps the
 * engine, which drives the animation. One frame is sampled while the ring is visible and another
 * after it has faded, and Dispose removes the engine and then the folder.
 */
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.ui;

/// <summary>The sample game's tap effect as it draws: a gold ring around the tap that swells and fades away.</summary>
[Collection(ShellEngineCollection.Name)]
public sealed class ClickRippleRenderTests : IDisposable
{
    private readonly HeadlessRenderer renderer = new(720, 1280) { Rasterize = true };
    private readonly Engine engine;
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-ripple-" + Guid.NewGuid().ToString("N"));

    public ClickRippleRenderTests()
    {
        Directory.CreateDirectory(root);
        engine = Engine.Reset(new EngineOptions { Renderer = renderer, PersistentDataPath = root, DataPath = root });
    }

    [Fact]
    public void The_ring_shows_gold_around_the_tap_and_is_gone_once_faded()
    {
        var bundle = AssetBundle.LoadFromMemory(EffectBundle.Build(), ScreenClickEffect.EffectBundleName)!;
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var effect = LayoutSerializer.Instantiate(bundle.LoadAsset<LayoutAsset>(ScreenClickEffect.EffectAssetName)!, canvas.transform, new AssetBundleAssetResolver([bundle]));
        ((RectTransform)effect.transform).anchoredPosition = Vector2.Zero;

        // Nine steps of 1/60 s put the capture at 0.15 s, while the ring is still visible.
        for (var i = 0; i < 9; i++)
        {
            engine.Step(1.0 / 60);
        }

        var midway = renderer.CaptureScreen(out var width, out var height);
        Save("midway", midway, width, height);
        // No step runs between the capture and this read, so the scale matches the frame. At scale
        // 1 the ring lies 75 * 0.82 = 61.5 pixels from the centre.
        var scale = effect.transform.localScale.X;
        var ringRadius = 75f * 0.82f * scale;

        // On the ring: warm gold (red over blue). Well outside it: the black background.
        var (r, g, b) = Pixel(midway, width, 360 + (int)ringRadius, 640);
        Assert.True(r > 150 && r > b + 40 && g > b, $"ring pixel ({r}, {g}, {b}) at scale {scale}");
        Assert.Equal((0, 0, 0), Pixel(midway, width, 360 + (int)(ringRadius * 1.6f), 640));

        // Thirty more steps bring the total to 0.65 s, by when the ring and the centre must both
        // be black.
        for (var i = 0; i < 30; i++)
        {
            engine.Step(1.0 / 60);
        }

        var faded = renderer.CaptureScreen(out _, out _);
        Assert.Equal((0, 0, 0), Pixel(faded, width, 360 + (int)(75f * 0.82f * effect.transform.localScale.X), 640));
        Assert.Equal((0, 0, 0), Pixel(faded, width, 360, 640));
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per pixel, row by row: (360, 640) at width 720 starts at byte (640 * 720 +
        // 360) * 4 = 1844640.
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Keeps a frame for a person to look at when ORVIX_TEST_RENDERS names a folder.</summary>
    private static void Save(string name, byte[] rgba, int width, int height)
    {
        if (Environment.GetEnvironmentVariable("ORVIX_TEST_RENDERS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            var frame = new Texture2D(width, height);
            frame.LoadRawTextureData(rgba);
            File.WriteAllBytes(Path.Combine(folder, "fx_vodezav-" + name + ".png"), frame.EncodeToPNG());
        }
    }

    public void Dispose()
    {
        engine.Dispose();
        // A folder that cannot be deleted must not fail a check that has already passed.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
