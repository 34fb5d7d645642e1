using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Raylib;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Bench;

/// <summary>
/// One frame of a still canvas holding 2,000 graphics (1,000 images, 1,000 labels of Chinese and Latin text) drawn
/// through the UI pass, against issuing exactly the quads that pass produces straight to the same renderer from a
/// prepared array; headless and in the Raylib window (which needs a display). The ratio is the UI's per-frame cost
/// over the bare draw calls; a still canvas must not allocate.
/// </summary>
[MemoryDiagnoser]
public class CanvasRenderBench
{
    private const int Rows = 1000;

    private Engine engine = null!;
    private RaylibWindow? window;
    private IRenderer renderer = null!;
    private IRenderPass pass = null!;
    private QuadRecorder.Quad[] quads = [];

    public enum Target
    {
        Headless,
        Window,
    }

    [Params(Target.Headless, Target.Window)]
    public Target RenderTarget { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        if (RenderTarget == Target.Window)
        {
            if (RaylibWindow.DisplayUnavailableReason is { } reason)
            {
                throw new InvalidOperationException("No window: " + reason);
            }

            window = RaylibWindow.Open(new WindowSettings { Title = "CanvasRenderBench" });
            renderer = window.Renderer;
        }
        else
        {
            renderer = new HeadlessRenderer(720, 1280);
        }

        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock(), Renderer = renderer });
        BuildCanvas();
        pass = UISystem.Current;

        // The first frames build meshes and fill the glyph atlas; later frames are the steady state measured here.
        engine.Step(1.0 / 60.0);
        engine.Step(1.0 / 60.0);

        var recorder = new QuadRecorder(renderer);
        renderer.BeginFrame(Color.black);
        pass.Render(recorder);
        renderer.EndFrame();
        quads = [.. recorder.Quads];
        if (quads.Length < 2 * Rows)
        {
            throw new InvalidOperationException($"Only {quads.Length} quads were drawn for {2 * Rows} graphics.");
        }

        Console.WriteLine($"// {quads.Length} quads per frame for {2 * Rows} graphics");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        window?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectQuads()
    {
        renderer.BeginFrame(Color.black);
        var all = quads;
        for (var i = 0; i < all.Length; i++)
        {
            ref readonly var q = ref all[i];
            if (q.Texture.IsValid)
            {
                renderer.DrawTexturedQuad(q.Texture, q.Transform, q.Uv, q.Color);
            }
            else
            {
                renderer.DrawColoredQuad(q.Transform, q.Color);
            }
        }

        renderer.EndFrame();
    }

    [Benchmark]
    public void CanvasPass()
    {
        renderer.BeginFrame(Color.black);
        pass.Render(renderer);
        renderer.EndFrame();
    }

    private static void BuildCanvas()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        for (var i = 0; i < Rows; i++)
        {
            var x = -300f + (i % 10 * 66f);
            var y = 600f - (i / 10 * 12f);
            var image = DefaultControls.CreateImage("Image" + i.ToString(CultureInfo.InvariantCulture), canvas.transform, new Vector2(60f, 10f),
                new Color(0.2f + (i % 7 * 0.1f), 0.5f, 0.8f));
            image.rectTransform.anchoredPosition = new Vector2(x, y);
            var label = DefaultControls.CreateText("Label" + i.ToString(CultureInfo.InvariantCulture), canvas.transform,
                string.Create(CultureInfo.InvariantCulture, $"第{i % 100}项 A{i % 10}"), 10);
            label.rectTransform.anchoredPosition = new Vector2(x, y);
            label.rectTransform.sizeDelta = new Vector2(60f, 16f);
        }
    }
}
