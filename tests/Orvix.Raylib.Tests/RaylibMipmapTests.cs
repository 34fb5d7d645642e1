using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Raylib.Tests;

/// <summary>
/// A mipmapped render target drawn much smaller shows the average of what was drawn into it, not the few texels its
/// pixel centres happen to hit. The picture is columns of three white and one black texel (mean 0.75): a 16x smaller
/// copy sampled at level 0 lands on black/white edges and reads half grey, the mipmap levels read three quarters.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibMipmapTests(WindowFixture fixture)
{
    [Theory]
    [InlineData(true, 191)]
    [InlineData(false, 128)]
    public void A_target_drawn_small_samples_its_mipmaps_when_it_keeps_them(bool mipmapped, int expected)
    {
        var renderer = fixture.Renderer;
        var stripes = new byte[64 * 64 * 4];
        for (var i = 0; i < 64 * 64; i++)
        {
            var level = (byte)(i % 4 == 3 ? 0 : 255);
            stripes.AsSpan(i * 4, 3).Fill(level);
            stripes[(i * 4) + 3] = 255;
        }

        var source = renderer.CreateTexture(64, 64, TextureFormat.RGBA32, stripes);
        renderer.SetTextureSampling(source, FilterMode.Point, TextureWrapMode.Clamp);
        var target = renderer.CreateRenderTarget(64, 64);
        var small = renderer.CreateRenderTarget(4, 4);
        try
        {
            if (mipmapped)
            {
                renderer.SetTargetMipmaps(target, new TargetMipmaps(UseMipMap: true, AutoGenerate: true, FilterMode.Trilinear, AnisoLevel: 4, Bias: -0.4f));
            }

            renderer.BeginFrame(Color.black);
            renderer.BeginRenderTarget(target, Color.clear);
            renderer.DrawTexturedQuad(source, Matrix3x2.CreateScale(64), Rect.unit, Color.white);
            renderer.EndRenderTarget();
            renderer.BeginRenderTarget(small, Color.black);
            renderer.DrawTexturedQuad(target, Matrix3x2.CreateScale(4), Rect.unit, Color.white);
            renderer.EndRenderTarget();
            var pixels = new byte[4 * 4 * 4];
            renderer.ReadPixels(small, pixels);
            renderer.EndFrame();

            Assert.Equal(mipmapped ? 7 : 1, renderer.MipmapLevels(target));
            for (var i = 0; i < 16; i++)
            {
                Assert.InRange(pixels[i * 4], expected - 12, expected + 12);
            }
        }
        finally
        {
            renderer.DestroyTexture(small);
            renderer.DestroyTexture(target);
            renderer.DestroyTexture(source);
        }
    }
}
