/*
 * Draws small scenes with the software renderer and compares exact pixels, covering scissors,
 * blending, texture mapping, render targets, shaders and refused calls. Most tests use a 10 x 10
 * renderer with rasterising on, open a frame, draw quads placed by Quad, end the frame and then
 * read the captured bytes through Pixel. The renderer also keeps a list of its draws, which shows
 * the scissor, target and shader that applied to each.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Tests.Rendering;

[Collection(Core.EngineCollection.Name)]
public sealed class HeadlessRendererTests
{
    private readonly HeadlessRenderer renderer = new(10, 10) { Rasterize = true };

    /// <summary>
    /// Scales the unit square first and moves it second. System.Numerics applies the left matrix
    /// first, so the reverse order would scale the offset as well.
    /// </summary>
    private static Matrix3x2 Quad(float x, float y, float w, float h) => Matrix3x2.CreateScale(w, h) * Matrix3x2.CreateTranslation(x, y);

    private Color32 Pixel(byte[] rgba, int x, int y, int width = 10)
    {
        // The width must be that of the buffer being read: 10 fits the screen, and a smaller
        // target has to pass its own.
        var o = ((y * width) + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    [Fact]
    public void Quads_fill_exactly_their_pixels_clipped_by_nested_scissors_and_blend_over_what_is_there()
    {
        renderer.BeginFrame(Color.black);
        renderer.DrawColoredQuad(Quad(2, 2, 4, 4), Color.red);
        renderer.PushScissor(new Rect(0, 0, 5, 10));
        // Nested scissors intersect: columns 0 to 5 and 3 to 13 leave 3 to 5, so the recorded
        // rectangle is 2 wide and the blue quad reaches only columns 3 and 4.
        renderer.PushScissor(new Rect(3, 0, 10, 10));
        renderer.DrawColoredQuad(Quad(0, 8, 10, 2), new Color(0, 0, 1, 0.5f));
        renderer.PopScissor();
        renderer.PopScissor();
        renderer.EndFrame();

        var screen = renderer.CaptureScreen(out var w, out var h);
        Assert.Equal((10, 10), (w, h));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(screen, 2, 2));
        // The quad starts at 2 and is 4 wide, so pixel 5 is its last and pixel 6 lies outside.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(screen, 5, 5));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(screen, 6, 6));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(screen, 1, 2));
        // Half-transparent blue over black gives 0.5 x 255 = 127.5, rounded to 128, and the opaque
        // background keeps alpha at 255.
        Assert.Equal(new Color32(0, 0, 128, 255), Pixel(screen, 3, 9));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(screen, 2, 9));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(screen, 5, 9));
        Assert.Equal(new Rect(3, 0, 2, 10), renderer.Draws[1].Scissor);
    }

    [Fact]
    public void Textures_map_their_uv_rect_with_rotation_and_their_format_rules()
    {
        var texels = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        var texture = renderer.CreateTexture(2, 2, TextureFormat.RGBA32, texels);
        // Point sampling keeps the four texel colours from mixing, so exact values can be
        // compared.
        renderer.SetTextureSampling(texture, FilterMode.Point, TextureWrapMode.Clamp);
        var coverage = renderer.CreateTexture(1, 1, TextureFormat.Alpha8, [128]);
        renderer.BeginFrame(Color.black);

        // The right half of the texture (green over white), turned a quarter clockwise about the quad's centre.
        var turn = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(0.5f, 0.5f);
        renderer.DrawTexturedQuad(texture, turn * Quad(0, 0, 4, 4), new Rect(0.5f, 0, 0.5f, 1), Color.white);
        renderer.DrawTexturedQuad(coverage, Quad(6, 6, 2, 2), Rect.unit, Color.red);
        renderer.EndFrame();

        var screen = renderer.CaptureScreen(out _, out _);
        // Green is the upper texel of that half. With y pointing down, a clockwise quarter turn
        // takes the top to the right, so green lands in the right columns and white in the left.
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(screen, 3, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), Pixel(screen, 0, 0));
        // An Alpha8 texel supplies coverage only: 128 of 255, tinted red over black, leaves 128 in
        // red.
        Assert.Equal(new Color32(128, 0, 0, 255), Pixel(screen, 7, 7));
    }

    [Fact]
    public void Render_targets_collect_their_draws_and_read_back_while_the_screen_stays_clear()
    {
        var target = renderer.CreateRenderTarget(4, 2);
        renderer.BeginFrame(Color.clear);
        renderer.BeginRenderTarget(target, Color.white);
        renderer.DrawColoredQuad(Quad(2, 0, 2, 2), Color.green);
        renderer.EndRenderTarget();
        renderer.EndFrame();
        var pixels = new byte[4 * 2 * 4];
        renderer.ReadPixels(target, pixels);
        Assert.Equal(new Color32(255, 255, 255, 255), Pixel(pixels, 1, 1, 4));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(pixels, 2, 1, 4));
        // The screen was cleared to transparent, so a single non-zero byte would mean a target
        // draw had leaked onto it.
        Assert.All(renderer.CaptureScreen(out _, out _), b => Assert.Equal(0, b));
        Assert.Equal(target, renderer.Draws[0].Target);
    }

    [Fact]
    public void With_only_targets_rasterised_a_picture_drawn_into_a_target_survives_to_the_frame_that_draws_the_screen()
    {
        var cpu = new HeadlessRenderer(10, 10) { RasterizeTargets = true };
        var target = cpu.CreateRenderTarget(4, 4);
        cpu.BeginFrame(Color.clear);
        cpu.BeginRenderTarget(target, Color.clear);
        cpu.DrawColoredQuad(Quad(0, 0, 4, 4), Color.green);
        cpu.EndRenderTarget();
        cpu.DrawColoredQuad(Quad(0, 0, 10, 10), Color.red);
        cpu.EndFrame();
        // The red quad was meant for the screen, which is not rasterised yet, so it left no pixels
        // and no screen frame was counted.
        Assert.Equal((0, new Color32(0, 0, 0, 0)), (cpu.RasterizedScreenFrames, Pixel(cpu.CaptureScreen(out _, out _), 5, 5)));

        // The next frame draws the screen and shows the target it did not redraw.
        cpu.Rasterize = true;
        cpu.BeginFrame(Color.clear);
        cpu.DrawTexturedQuad(target, Quad(0, 0, 4, 4), Rect.unit, Color.white);
        cpu.EndFrame();
        Assert.Equal(1, cpu.RasterizedScreenFrames);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(cpu.CaptureScreen(out _, out _), 1, 1));
        // Outside the 4 x 4 quad the new frame is clear, with no red carried over from the frame
        // before.
        Assert.Equal(new Color32(0, 0, 0, 0), Pixel(cpu.CaptureScreen(out _, out _), 5, 5));
    }

    [Fact]
    public void Registered_cpu_shaders_shade_their_draws_and_unknown_ones_draw_plain_and_warn_once()
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            renderer.RegisterShader("grey", static (in CpuShaderInput input) =>
            {
                var c = input.SampleMain() * input.Tint;
                var g = c.grayscale;
                return new Color(g, g, g, c.a);
            });
            var texture = renderer.CreateTexture(1, 1, TextureFormat.RGB24, [255, 0, 0]);
            renderer.BeginFrame(Color.black);
            var parameters = new ShaderParameters().SetFloat("strength", 1f);
            renderer.BeginShader("grey", parameters);
            renderer.DrawTexturedQuad(texture, Quad(0, 0, 5, 5), Rect.unit, Color.white);
            renderer.EndShader();
            renderer.BeginShader("missing", parameters);
            // Beginning the unknown shader twice shows that the warning is not repeated; each
            // begin still needs its own end below.
            renderer.BeginShader("missing", parameters);
            renderer.DrawTexturedQuad(texture, Quad(5, 5, 5, 5), Rect.unit, Color.white);
            renderer.EndShader();
            renderer.EndShader();
            renderer.EndFrame();

            var screen = renderer.CaptureScreen(out _, out _);
            // Pure red has a grey value of about 0.299, and 0.299 x 255 rounds to 76.
            Assert.Equal(new Color32(76, 76, 76, 255), Pixel(screen, 1, 1));
            Assert.Equal(new Color32(255, 0, 0, 255), Pixel(screen, 6, 6));
            Assert.Equal("grey", renderer.Draws[0].Shader);
            Assert.Single(capture.Messages, m => m.Contains("'missing'", StringComparison.Ordinal));
        }
        finally
        {
            // The log is shared by the whole process, so the sink is removed even when an
            // assertion fails.
            Log.RemoveSink(capture);
        }
    }

    [Fact]
    public void Unbalanced_calls_and_wrong_sizes_are_refused()
    {
        Assert.Throws<InvalidOperationException>(renderer.EndFrame);
        renderer.BeginFrame(Color.black);
        // A frame is open by now, so this and the next call are refused for lacking their own
        // matching push or begin.
        Assert.Throws<InvalidOperationException>(renderer.PopScissor);
        Assert.Throws<InvalidOperationException>(renderer.EndRenderTarget);
        // A 2 x 2 RGBA32 texture needs 16 bytes.
        Assert.Throws<ArgumentException>(() => renderer.CreateTexture(2, 2, TextureFormat.RGBA32, new byte[3]));
        var plain = renderer.CreateTexture(1, 1, TextureFormat.R8, [1]);
        Assert.Throws<ArgumentException>(() => renderer.BeginRenderTarget(plain, null));
        Assert.Throws<ArgumentException>(() => renderer.UpdateTexture(plain, new byte[2]));
    }
}
