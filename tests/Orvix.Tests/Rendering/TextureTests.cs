/*
 * Checks textures from pixel storage through upload to the renderer, image encoding and decoding,
 * and reading render targets back. SetPixel and LoadRawTextureData change the texture's own
 * pixels, Apply hands them to the renderer, and the native handle leads to the uploaded copy. For
 * the way back, a test makes a render texture active and calls ReadPixels on an ordinary texture.
 * Warnings about refused images are looked up in the captured log.
 */
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.Tests.Core;
using Graphics = Orvix.Rendering.Graphics;

namespace Orvix.Tests.Rendering;

public sealed class TextureTests : EngineTestBase
{
    private HeadlessRenderer Renderer => (HeadlessRenderer)Engine.Renderer;

    [Theory]
    [InlineData(TextureFormat.RGBA32, 10, 20, 30, 40)]
    [InlineData(TextureFormat.RGB24, 10, 20, 30, 255)]
    [InlineData(TextureFormat.Alpha8, 255, 255, 255, 40)]
    [InlineData(TextureFormat.R8, 10, 0, 0, 255)]
    public void Pixels_read_back_as_their_format_stores_them(TextureFormat format, byte r, byte g, byte b, byte a)
    {
        // Channels a format lacks read back as fixed values: RGB24 gives alpha 255, Alpha8 gives
        // white, and R8 gives 0 for green and blue with alpha 255.
        var texture = new Texture2D(3, 2, format);
        texture.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        Assert.Equal(new Color32(r, g, b, a), (Color32)texture.GetPixel(2, 1));
        // Pixels are stored row by row, so (2, 1) in a texture 3 wide is index 1 x 3 + 2 = 5.
        Assert.Equal(new Color32(r, g, b, a), texture.GetPixels32()[5]);
        Assert.Equal(3 * 2 * format.BytesPerPixel(), texture.GetRawTextureData().Length);
    }

    [Fact]
    public void Apply_uploads_and_reuploads_through_the_renderer_and_destroy_frees_it()
    {
        var texture = new Texture2D(2, 2, TextureFormat.Alpha8);
        texture.SetPixel(0, 0, new Color(1, 1, 1, 1));
        texture.Apply();
        var handle = texture.GetNativeHandle();
        Assert.Equal(255, Renderer.GetTexture(handle).Pixels[0]);

        texture.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        texture.Apply();
        // The handle was fetched before the second Apply, so an upload of unchanged size must
        // reuse the same renderer texture. Alpha 0.5 is stored as 128.
        Assert.Equal(128, Renderer.GetTexture(handle).Pixels[3]);

        texture.Reinitialize(4, 4, TextureFormat.RGBA32);
        texture.Apply();
        // A new size and format need a new renderer texture, and the old one must be released.
        Assert.False(Renderer.HasTexture(handle));
        Assert.Equal(4, Renderer.GetTexture(texture.GetNativeHandle()).Width);

        EngineObject.DestroyImmediate(texture);
        // A count of zero also shows that the earlier replacement left nothing behind.
        Assert.Equal(0, Renderer.TextureCount);
    }

    [Fact]
    public void Png_and_jpeg_round_trip_and_garbage_is_refused_without_change()
    {
        var source = new Texture2D(8, 4);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                source.SetPixel(x, y, new Color32((byte)(x * 30), (byte)(y * 60), 100, 255));
            }
        }

        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(source.EncodeToPNG()));
        Assert.Equal((8, 4), (decoded.width, decoded.height));
        // PNG is lossless, so the pixels must match exactly. JPEG is not, so the red of 7 x 30 =
        // 210 is only expected within 20.
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());

        var jpeg = new Texture2D(1, 1);
        Assert.True(jpeg.LoadImage(source.EncodeToJPG(95)));
        Assert.InRange(((Color32)jpeg.GetPixel(7, 3)).r, 190, 230);

        Assert.False(decoded.LoadImage([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        // The failed load must leave the earlier 8 wide picture in place.
        Assert.Equal(8, decoded.width);
        Assert.Contains(Captured.Messages, m => m.Contains("could not be decoded", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_claiming_an_enormous_size_is_refused_before_decoding()
    {
        byte[] png =
        [
            0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A,
            0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0x00, 0x00, 0x27, 0x10, 0x00, 0x00, 0x27, 0x10, 8, 6, 0, 0, 0,
            0, 0, 0, 0,
            0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82,
        ];
        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(png));
        Assert.Equal(2, texture.width);
        // The stated size alone must cause the refusal: there is no image data chunk to decode,
        // and at four bytes a pixel 10000 x 10000 would take 400 million bytes.
        Assert.Contains(Captured.Messages, m => m.Contains("10000 x 10000 is larger than a texture may be", StringComparison.Ordinal));
    }

    [Fact]
    public void Render_textures_are_targets_that_read_back_through_read_pixels()
    {
        var target = new RenderTexture(4, 4);
        Renderer.BeginFrame(Color.black);
        Renderer.BeginRenderTarget(target.GetNativeHandle(), Color.red);
        Renderer.EndRenderTarget();
        Renderer.EndFrame();
        // ReadPixels takes its source from this static property, which is reset afterwards so that
        // later reads do not pick up this target.
        RenderTexture.active = target;
        var copy = new Texture2D(4, 4);
        copy.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        RenderTexture.active = null;
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)copy.GetPixel(3, 3));
    }

    [Fact]
    public void Blit_draws_a_texture_through_a_shader_into_a_render_texture()
    {
        Renderer.Rasterize = true;
        Renderer.RegisterShader("test/planes", static (in CpuShaderInput input) =>
        {
            var y = input.SampleMain().r;
            var u = input.Sample("_UTex", input.Uv).r;
            return new Color(y, u, 1f - y, 1f);
        });
        // Point filtering and a target of the same 2 x 2 size give each output pixel exactly one
        // luma texel.
        var luma = new Texture2D(2, 2, TextureFormat.R8) { filterMode = FilterMode.Point };
        luma.LoadRawTextureData(new byte[] { 0, 255, 255, 0 });
        luma.Apply();
        var chroma = new Texture2D(1, 1, TextureFormat.R8);
        chroma.LoadRawTextureData(new byte[] { 51 });
        chroma.Apply();
        var target = new RenderTexture(2, 2) { useMipMap = true };

        Graphics.Blit(luma, target, "test/planes", new ShaderParameters().SetTexture("_UTex", chroma));
        RenderTexture.active = target;
        var copy = new Texture2D(2, 2);
        copy.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        RenderTexture.active = null;
        // The first luma texel is 0, so red is 0 and blue 1 - 0 = 1; the second is 255, which
        // swaps them. Green is 51 in both, from the single chroma texel.
        Assert.Equal(new Color32(0, 51, 255, 255), (Color32)copy.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 51, 0, 255), (Color32)copy.GetPixel(1, 0));
    }
}
