/*
 * Checks that the headless renderer puts off drawing into render targets until their pixels are
 * needed, without changing the result. Blit records a pass that clears a 4 x 4 target and fills it
 * through the "counted" shader, and Read asks for the pixels, which forces pending passes to be
 * drawn. The shader raises a shared counter at each call, so the tests can tell when work was
 * really done and how much.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Tests.Rendering;

/// <summary>
/// With only targets kept, a target cleared and redrawn every frame is drawn once, when something needs it, and shows
/// what it would have shown had every frame been drawn.
/// </summary>
public sealed class HeadlessRendererDeferralTests
{
    /// <summary>
    /// Rasterize stays off here, so targets get pixels but the screen does not until a test turns
    /// it on.
    /// </summary>
    private readonly HeadlessRenderer cpu = new(8, 8) { RasterizeTargets = true };
    private int shaded;

    public HeadlessRendererDeferralTests() =>
        cpu.RegisterShader("counted", (in CpuShaderInput input) =>
        {
            shaded++;
            return input.SampleMain();
        });

    private static Matrix3x2 Quad(float w, float h) => Matrix3x2.CreateScale(w, h);

    private static byte[] Solid(Color32 c) => [c.r, c.g, c.b, c.a];

    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private void Blit(TextureHandle source, TextureHandle target)
    {
        // Passing a clear colour makes earlier contents irrelevant, which is what lets a new pass
        // replace a pending one.
        cpu.BeginRenderTarget(target, Color.clear);
        cpu.BeginShader("counted", new ShaderParameters());
        cpu.DrawTexturedQuad(source, Quad(4, 4), Rect.unit, Color.white);
        cpu.EndShader();
        cpu.EndRenderTarget();
    }

    private Color32 Read(TextureHandle target)
    {
        var rgba = new byte[4 * 4 * 4];
        cpu.ReadPixels(target, rgba);
        // Byte 20 is pixel 5, that is (1, 1) in a target 4 wide.
        return new Color32(rgba[20], rgba[21], rgba[22], rgba[23]);
    }

    [Fact]
    public void A_target_redrawn_every_frame_is_drawn_once_and_shows_the_last_frame()
    {
        var source = cpu.CreateTexture(1, 1, TextureFormat.RGBA32, Solid(Red));
        var target = cpu.CreateRenderTarget(4, 4);
        for (var frame = 0; frame < 10; frame++)
        {
            cpu.BeginFrame(Color.clear);
            cpu.UpdateTexture(source, Solid(frame == 9 ? Green : Red));
            Blit(source, target);

            // The screen samples the target without being drawn: that costs nothing either.
            cpu.DrawTexturedQuad(target, Quad(8, 8), Rect.unit, Color.white);
            cpu.EndFrame();
        }

        // Ten passes were recorded, yet nothing was shaded and one pass is pending. Reading then
        // shades 4 x 4 = 16 pixels once, with the green uploaded in the last frame.
        Assert.Equal((0, 1), (shaded, cpu.DeferredPassCount));
        Assert.Equal(Green, Read(target));
        Assert.Equal((16, 0), (shaded, cpu.DeferredPassCount));

        // The frame that draws the screen shows it too.
        cpu.Rasterize = true;
        cpu.BeginFrame(Color.clear);
        cpu.DrawTexturedQuad(target, Quad(8, 8), Rect.unit, Color.white);
        cpu.EndFrame();
        var screen = cpu.CaptureScreen(out _, out _);
        Assert.Equal(Green, new Color32(screen[0], screen[1], screen[2], screen[3]));
    }

    [Fact]
    public void A_written_down_pass_draws_its_sources_as_they_were_when_it_was_recorded()
    {
        var source = cpu.CreateTexture(1, 1, TextureFormat.RGBA32, Solid(Red));
        var first = cpu.CreateRenderTarget(4, 4);
        var second = cpu.CreateRenderTarget(4, 4);
        cpu.BeginFrame(Color.clear);
        Blit(source, first);
        Blit(first, second);

        // Uploaded over, and the first target redrawn from the new picture, before either pass was drawn.
        cpu.UpdateTexture(source, Solid(Green));
        Blit(source, first);
        var destroyed = cpu.CreateTexture(1, 1, TextureFormat.RGBA32, Solid(Blue));
        var third = cpu.CreateRenderTarget(4, 4);
        Blit(destroyed, third);
        cpu.DestroyTexture(destroyed);
        cpu.EndFrame();

        // The second target must still show the red first target it was recorded from, although
        // that one has since been redrawn in green. The third keeps the blue of a texture
        // destroyed before its pass was drawn.
        Assert.Equal(Red, Read(second));
        Assert.Equal(Green, Read(first));
        Assert.Equal(Blue, Read(third));
    }

    [Fact]
    public void A_pass_that_does_not_clear_draws_over_the_written_down_one()
    {
        var source = cpu.CreateTexture(1, 1, TextureFormat.RGBA32, Solid(Red));
        var target = cpu.CreateRenderTarget(4, 4);
        cpu.BeginFrame(Color.clear);
        Blit(source, target);
        // A null clear colour keeps what the target holds, so the pending red pass still matters
        // and cannot be dropped.
        cpu.BeginRenderTarget(target, null);
        cpu.DrawColoredQuad(Quad(4, 2), Color.blue);
        cpu.EndRenderTarget();
        cpu.EndFrame();

        var rgba = new byte[4 * 4 * 4];
        cpu.ReadPixels(target, rgba);
        // The blue quad covers rows 0 and 1. Byte 0 lies in row 0, while byte 48 is pixel 12, the
        // start of row 3, and stays red.
        Assert.Equal(Blue, new Color32(rgba[0], rgba[1], rgba[2], rgba[3]));
        Assert.Equal(Red, new Color32(rgba[48], rgba[49], rgba[50], rgba[51]));
    }
}
