using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Bench;

/// <summary>
/// One headless frame of a hall-sized screen (a full-screen background, 24 panels and 40 labels) while a screenshot
/// is due at the end of the run: every frame rasterised on the CPU, as the client did, against the frames before the
/// last, which draw only into render targets. The ratio is what each of those frames costs now.
/// </summary>
[MemoryDiagnoser]
public class HeadlessScreenshotFrameBench
{
    private Engine engine = null!;
    private HeadlessRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        renderer = new HeadlessRenderer(720, 1280) { RasterizeTargets = true };
        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock(), Renderer = renderer });
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        DefaultControls.CreateImage("Background", canvas.transform, new Vector2(720f, 1280f), new Color(0.07f, 0.22f, 0.16f)).rectTransform.anchoredPosition = Vector2.Zero;
        for (var i = 0; i < 24; i++)
        {
            var image = DefaultControls.CreateImage("Panel" + i.ToString(CultureInfo.InvariantCulture), canvas.transform, new Vector2(320f, 90f),
                new Color(0.2f + (i % 7 * 0.1f), 0.5f, 0.8f));
            image.rectTransform.anchoredPosition = new Vector2(i % 2 == 0 ? -170f : 170f, 560f - (i / 2 * 100f));
        }

        for (var i = 0; i < 40; i++)
        {
            var label = DefaultControls.CreateText("Label" + i.ToString(CultureInfo.InvariantCulture), canvas.transform,
                string.Create(CultureInfo.InvariantCulture, $"经典牛牛 Lobby {i}"), 28);
            label.rectTransform.anchoredPosition = new Vector2(i % 2 == 0 ? -170f : 170f, 580f - (i / 2 * 60f));
            label.rectTransform.sizeDelta = new Vector2(320f, 40f);
        }

        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void EveryFrameRasterised()
    {
        renderer.Rasterize = true;
        engine.Step(1.0 / 60.0);
    }

    [Benchmark]
    public void FrameBeforeTheScreenshot()
    {
        renderer.Rasterize = false;
        engine.Step(1.0 / 60.0);
    }
}
