/*
 * Sends the same draw calls to the window's renderer and to a rasterising HeadlessRenderer, then
 * compares the bytes each returns from CaptureScreen. Frames are 720 by 1280 with four bytes a
 * pixel, so pixel (x, y) starts at ((y * 720) + x) * 4. The whole-frame test draws a broad scene
 * through Render and allows a small share of differing pixels. The two shader tests use local Draw
 * functions and compare a few points away from edges, within 2 per channel.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;
using Shader = Orvix.Assets.Shader;

namespace Orvix.Raylib.Tests;

/// <summary>
/// The window's renderer and the headless one rasterising on the CPU must draw the same frame from the same calls:
/// UV orientation, sampling, blending, scissor edges and render targets all agree, so a test that looks at headless
/// pixels says what the window shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererAgreementTests(WindowFixture fixture)
{
    [Fact]
    public void Window_and_headless_rasterizer_draw_the_same_frame()
    {
        var gpu = Render(fixture.Renderer);
        var cpu = Render(new HeadlessRenderer(720, 1280) { Rasterize = true });

        var differing = 0;
        var worst = 0;
        for (var i = 0; i < gpu.Length; i += 4)
        {
            var delta = 0;
            for (var c = 0; c < 4; c++)
            {
                // A pixel's difference is its worst channel: (10, 20, 30, 255) against (10, 32,
                // 28, 255) gives 12 and counts as differing.
                delta = Math.Max(delta, Math.Abs(gpu[i + c] - cpu[i + c]));
            }

            worst = Math.Max(worst, delta);
            if (delta > 8)
            {
                differing++;
            }
        }

        // Only pixels on the slanted edges may fall differently; a wrong convention would differ by thousands.
        var share = differing / (gpu.Length / 4.0);
        // A 720 by 1280 frame has 921,600 pixels, so up to 1,843 of them may differ by more than
        // 8.
        Assert.True(share < 0.002, $"{differing} pixels ({share:P2}) differ by more than 8; the worst by {worst}");
    }

    [Fact]
    public void The_engines_grey_shader_draws_the_luminance_of_what_it_would_have_drawn()
    {
        var headless = new HeadlessRenderer(720, 1280) { Rasterize = true };
        // The plain statement of the grey shader, for the CPU side of the comparison.
        headless.RegisterShader(Shader.GreyName, (in CpuShaderInput input) =>
        {
            var c = input.SampleMain() * input.Tint;
            return new Color(c.grayscale, c.grayscale, c.grayscale, c.a);
        });
        // One function issues the calls for both renderers, so a difference in the result cannot
        // come from a difference in the calls.
        void Draw(IRenderer renderer)
        {
            // One opaque texel and one half-transparent one. Scaled to 200 by 100 with point
            // sampling, each fills 100 pixels, so the points at x 50 and x 150 read one texel each
            // without mixing.
            var texture = renderer.CreateTexture(2, 1, TextureFormat.RGBA32, [255, 40, 40, 255, 20, 200, 90, 128]);
            renderer.SetTextureSampling(texture, FilterMode.Point, TextureWrapMode.Clamp);
            renderer.BeginFrame(Color.blue);
            renderer.BeginShader(Shader.GreyName, new ShaderParameters());
            // The unequal tint makes the order matter: taking the grey before tinting would give
            // another result. Its alpha of 0.9 also lets the blue background blend in.
            renderer.DrawTexturedQuad(texture, Matrix3x2.CreateScale(200, 100), Rect.unit, new Color(1f, 0.8f, 0.6f, 0.9f));
            // An untextured quad under the same shader, covering x 300 to 400; the point at x 350
            // falls inside it.
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(100) * Matrix3x2.CreateTranslation(300, 0), new Color(0.9f, 0.2f, 0.1f));
            renderer.EndShader();
            renderer.EndFrame();
            renderer.DestroyTexture(texture);
        }

        Draw(fixture.Renderer);
        var gpu = fixture.Renderer.CaptureScreen(out _, out _);
        Draw(headless);
        var cpu = headless.CaptureScreen(out _, out _);

        foreach (var (x, y) in new[] { (50, 50), (150, 50), (350, 50) })
        {
            var i = ((y * 720) + x) * 4;
            for (var c = 0; c < 4; c++)
            {
                Assert.True(Math.Abs(gpu[i + c] - cpu[i + c]) <= 2, $"pixel ({x}, {y}) channel {c}: window {gpu[i + c]}, CPU {cpu[i + c]}");
            }
        }

        // Where the grey is opaque it is grey indeed: red, green and blue alike.
        var opaque = ((50 * 720) + 350) * 4;
        // Compares red, twice, with green and blue. Only this point qualifies, because the blue
        // background shows through at the other two.
        Assert.Equal([gpu[opaque], gpu[opaque]], [gpu[opaque + 1], gpu[opaque + 2]]);
    }

    [Fact]
    public void The_particle_shader_clips_to_the_same_rectangle_in_the_window_and_headless()
    {
        // Registered in the shared library by the particle types; neither renderer is given the shader directly.
        _ = Orvix.Particles.ParticleShaders.Shader;
        // The clip rectangle spans x 100 to 300 and y 200 to 260, and the target height matches
        // the 1280-pixel frame.
        var clip = new ShaderParameters()
            .SetFloat("_ClipOn", 1f).SetFloat("_ClipMinX", 100f).SetFloat("_ClipMinY", 200f).SetFloat("_ClipMaxX", 300f).SetFloat("_ClipMaxY", 260f)
            .SetFloat("_TargetHeight", 1280f);
        byte[] Draw(IRenderer renderer)
        {
            renderer.BeginFrame(Color.black);
            renderer.BeginShader(Orvix.Particles.ParticleShaders.Name, clip);
            // The quad covers x 0 to 400 and y 150 to 350, beyond the clip on every side, so a
            // missing pixel is the clip's doing.
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(400, 200) * Matrix3x2.CreateTranslation(0, 150), new Color(0.2f, 0.9f, 0.3f));
            renderer.EndShader();
            renderer.EndFrame();
            return renderer.CaptureScreen(out _, out _);
        }

        var gpu = Draw(fixture.Renderer);
        var cpu = Draw(new HeadlessRenderer(720, 1280) { Rasterize = true });

        // Two points inside, one of them 5 pixels from a corner, and one beyond each of the four
        // edges. A vertically flipped clip would lie at y 1020 to 1080 and fail the inside points.
        foreach (var (x, y, inside) in new[] { (150, 230, true), (295, 205, true), (90, 230, false), (150, 190, false), (150, 270, false), (310, 230, false) })
        {
            var i = ((y * 720) + x) * 4;
            // The comparison binds before the equality, so this reads (green > 200) == inside.
            // Green is about 230 inside and 0 on the black background.
            Assert.True(gpu[i + 1] > 200 == inside, $"window pixel ({x}, {y}) green {gpu[i + 1]}");
            for (var c = 0; c < 3; c++)
            {
                Assert.True(Math.Abs(gpu[i + c] - cpu[i + c]) <= 2, $"pixel ({x}, {y}) channel {c}: window {gpu[i + c]}, CPU {cpu[i + c]}");
            }
        }
    }

    /// <summary>
    /// Draws the scene for the whole-frame comparison and returns its pixels. The textures are
    /// destroyed even on failure, because the window's renderer outlives the test.
    /// </summary>
    private static byte[] Render(IRenderer renderer)
    {
        // Four different texels, so a flipped or mirrored axis changes the picture; the last is
        // half transparent to exercise blending.
        var checker = renderer.CreateTexture(2, 2, TextureFormat.RGBA32, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);
        renderer.SetTextureSampling(checker, FilterMode.Point, TextureWrapMode.Clamp);
        var coverage = renderer.CreateTexture(4, 1, TextureFormat.Alpha8, [255, 170, 85, 0]);
        renderer.SetTextureSampling(coverage, FilterMode.Point, TextureWrapMode.Clamp);
        // No sampling is set here: with a single texel, every filter and wrap mode gives the same
        // value.
        var luma = renderer.CreateTexture(1, 1, TextureFormat.R8, [180]);
        // Each row is only three bytes long, so an upload that assumed rows padded to four would
        // misread the second texel.
        var rgb = renderer.CreateTexture(1, 2, TextureFormat.RGB24, [10, 200, 30, 250, 240, 20]);
        renderer.SetTextureSampling(rgb, FilterMode.Point, TextureWrapMode.Clamp);
        var target = renderer.CreateRenderTarget(100, 100);
        try
        {
            renderer.BeginFrame(new Color(0.1f, 0.1f, 0.2f));
            // Matrix3x2 products apply from left to right: scale, rotate, then move. This quad
            // gives the scene its slanted edges.
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(200, 120) * Matrix3x2.CreateRotation(0.5f) * Matrix3x2.CreateTranslation(300, 100), new Color(0.9f, 0.5f, 0.1f));
            renderer.DrawTexturedQuad(checker, Matrix3x2.CreateScale(256) * Matrix3x2.CreateTranslation(20, 400), Rect.unit, Color.white);
            // The negative width mirrors the quad, which covers x 432 to 560, and the source
            // rectangle takes only half the texture's height.
            renderer.DrawTexturedQuad(checker, Matrix3x2.CreateScale(-128, 128) * Matrix3x2.CreateTranslation(560, 400), new Rect(0, 0, 1, 0.5f), Color.white);
            renderer.DrawTexturedQuad(coverage, Matrix3x2.CreateScale(400, 60) * Matrix3x2.CreateTranslation(20, 700), Rect.unit, new Color(0.2f, 0.9f, 0.9f));
            renderer.DrawTexturedQuad(luma, Matrix3x2.CreateScale(60) * Matrix3x2.CreateTranslation(450, 700), Rect.unit, Color.white);
            renderer.DrawTexturedQuad(rgb, Matrix3x2.CreateScale(60, 120) * Matrix3x2.CreateTranslation(540, 700), Rect.unit, Color.white);

            // The edges fall between pixels, at x 100.3 and 400.7 and y 850.6 and 951.1, to
            // exercise rounding. The quad below reaches past all four.
            renderer.PushScissor(new Rect(100.3f, 850.6f, 300.4f, 100.5f));
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(720, 400) * Matrix3x2.CreateTranslation(0, 800), new Color(1, 1, 1, 0.5f));
            renderer.PopScissor();

            // Cleared to transparent, so the two overlapping quads leave four cases: red alone,
            // green over red, green over nothing, and empty.
            renderer.BeginRenderTarget(target, new Color(0, 0, 0, 0));
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(100, 50), Color.red);
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(50, 100) * Matrix3x2.CreateTranslation(50, 0), new Color(0, 1, 0, 0.5f));
            renderer.EndRenderTarget();
            // Drawn at the target's own 100 by 100 size, after EndRenderTarget has returned
            // drawing to the screen.
            renderer.DrawTexturedQuad(target, Matrix3x2.CreateScale(100) * Matrix3x2.CreateTranslation(500, 1000), Rect.unit, Color.white);
            renderer.EndFrame();
            return renderer.CaptureScreen(out _, out _);
        }
        finally
        {
            foreach (var handle in new[] { checker, coverage, luma, rgb, target })
            {
                renderer.DestroyTexture(handle);
            }
        }
    }
}
