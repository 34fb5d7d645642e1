using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Bench;

/// <summary>
/// One frame of 10,000 rotated coloured quads through <see cref="RaylibRenderer"/> (any affine transform, drawn into
/// the off-screen screen target) against the same quads through Raylib's own rotated-rectangle call into a render
/// texture of the same size. The ratio is the renderer's cost over plain Raylib. Needs a display: run it under
/// xvfb-run, where Mesa rasterises on the CPU, so absolute times are the software rasteriser's.
/// </summary>
[MemoryDiagnoser]
public class RaylibQuadBench
{
    private const int QuadCount = 10_000;

    private readonly Matrix3x2[] transforms = new Matrix3x2[QuadCount];
    private readonly Vector3[] placements = new Vector3[QuadCount];
    private RaylibWindow window = null!;
    private Raylib_cs.RenderTexture2D reference;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        window = RaylibWindow.Open(new WindowSettings { Title = "bench" });
        reference = Rl.LoadRenderTexture(720, 1280);
        var random = new Random(7);
        for (var i = 0; i < QuadCount; i++)
        {
            var x = random.NextSingle() * 700f;
            var y = random.NextSingle() * 1260f;
            var angle = random.NextSingle() * MathF.Tau;
            transforms[i] = Matrix3x2.CreateScale(12f, 8f) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(x, y);
            placements[i] = new Vector3(x, y, angle * 180f / MathF.PI);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Rl.UnloadRenderTexture(reference);
        window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibRectangles()
    {
        Rl.BeginTextureMode(reference);
        Rl.ClearBackground(Raylib_cs.Color.Black);
        var colour = new Raylib_cs.Color(230, 120, 30, 255);
        for (var i = 0; i < QuadCount; i++)
        {
            var p = placements[i];
            Rl.DrawRectanglePro(new Raylib_cs.Rectangle(p.X, p.Y, 12f, 8f), Vector2.Zero, p.Z, colour);
        }

        Rl.EndTextureMode();
    }

    [Benchmark]
    public void RendererQuads()
    {
        var renderer = window.Renderer;
        renderer.BeginFrame(Color.black);
        var colour = new Color(0.9f, 0.47f, 0.12f);
        for (var i = 0; i < QuadCount; i++)
        {
            renderer.DrawColoredQuad(transforms[i], colour);
        }

        renderer.EndFrame();
    }
}
