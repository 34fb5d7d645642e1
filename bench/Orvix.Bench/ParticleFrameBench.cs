/*
 * Times an engine step against bare quad drawing, with both benchmarks sharing one headless
 * renderer and one 16 x 16 texture. Setup builds a canvas with a single particle node, emits the
 * whole population in one burst and steps the engine ten times before anything is timed.
 * PlainQuads then opens and closes its own frame on the renderer without going through the engine,
 * while ParticleFrame leaves the whole frame to Engine.Step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.Particles;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Bench;

/// <summary>
/// One frame of 2,000 live particles (simulated, turned into quads and drawn through the canvas with the particle
/// shader) against drawing the same number of prepared textured quads straight to the same renderer. Steady frames
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private const int Count = 2000;

    private Engine engine = null!;
    private HeadlessRenderer renderer = null!;
    private ParticleSystem system = null!;
    private Matrix3x2[] quads = [];
    private TextureHandle texture;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        renderer = new HeadlessRenderer(720, 1280);
        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock(), Renderer = renderer });
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var node = new SceneObject("Coins", canvas.transform, typeof(RectTransform));
        // Kept inactive while its components are added and set up, so they first become active
        // with their final settings.
        node.SetActive(false);
        system = node.AddComponent<ParticleSystem>();
        system.maxParticles = Count;
        // The burst below is the only emission, and at 1/60 s a step a lifetime of 1e6 s spans 60
        // million frames, so the count holds.
        system.rateOverTime = 0f;
        system.startLifetime = new ParticleRange(1e6f);
        system.startSpeed = new ParticleRange(20f, 200f);
        system.spreadAngle = 360f;
        system.gravity = new Vector2(0f, -50f);
        system.colorOverLifetime = new Gradient();
        system.randomSeed = 3;
        var coin = new Texture2D(16, 16);
        coin.Apply();
        node.AddComponent<ParticleSystemRenderer>().texture = coin;
        node.SetActive(true);
        system.Emit(Count);
        texture = coin.GetNativeHandle();
        for (var i = 0; i < 10; i++)
        {
            engine.Step(1.0 / 60);
        }

        // Fewer live particles would flatter the ratio, as the baseline draws all 2000 quads
        // regardless.
        if (system.particleCount != Count)
        {
            throw new InvalidOperationException($"{system.particleCount} particles alive, not {Count}.");
        }

        var random = new Random(1);
        // Scale comes first in the product, so the translation is not multiplied by 20.
        quads = [.. Enumerable.Range(0, Count).Select(_ => Matrix3x2.CreateScale(20f) * Matrix3x2.CreateTranslation(random.Next(720), random.Next(1280)))];
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainQuads()
    {
        renderer.BeginFrame(Color.black);
        foreach (var quad in quads)
        {
            renderer.DrawTexturedQuad(texture, quad, Rect.unit, Color.white);
        }

        renderer.EndFrame();
    }

    [Benchmark]
    public void ParticleFrame() => engine.Step(1.0 / 60);
}
