using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>
/// Everything the engine asks of a graphics back end. Coordinates are pixels of the current target, origin top-left,
/// y down. A quad is the unit square (0,0)-(1,1) mapped by a 2D affine transform, so a sprite of size w x h at (x, y)
/// is <c>Matrix3x2.CreateScale(w, h) * Matrix3x2.CreateTranslation(x, y)</c>. UV rectangles are in 0..1 with v = 0
/// at the texture's top row. Pixel data is tightly packed, top row first, in the texture's format.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the screen target in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Starts a frame on the screen target, cleared to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Color clearColor);

    void EndFrame();

    /// <summary>Creates a texture from CPU pixels (RGBA32, RGB24 or a single 8-bit channel).</summary>
    TextureHandle CreateTexture(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels);

    /// <summary>Replaces all pixels of a texture of the same size and format.</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> pixels);

    void SetTextureSampling(TextureHandle texture, FilterMode filter, TextureWrapMode wrap);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Creates an RGBA render target that can also be drawn as a texture.</summary>
    TextureHandle CreateRenderTarget(int width, int height);

    /// <summary>
    /// Tells the back end how <paramref name="target"/> keeps and samples mipmaps. A back end without mipmaps (the
    /// headless one samples the full-size picture) ignores it.
    /// </summary>
    void SetTargetMipmaps(TextureHandle target, TargetMipmaps mipmaps)
    {
    }

    /// <summary>Rebuilds <paramref name="target"/>'s mipmaps from what was drawn into it; ignored without mipmaps.</summary>
    void GenerateMipmaps(TextureHandle target)
    {
    }

    /// <summary>Redirects drawing into <paramref name="target"/> until the matching <see cref="EndRenderTarget"/>; targets nest.</summary>
    void BeginRenderTarget(TextureHandle target, Color? clearColor);

    void EndRenderTarget();

    /// <summary>Copies a texture's or render target's pixels back as RGBA32, top row first (width * height * 4 bytes).</summary>
    void ReadPixels(TextureHandle texture, Span<byte> rgba);

    void DrawTexturedQuad(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint);

    void DrawColoredQuad(in Matrix3x2 transform, Color color);

    /// <summary>Limits drawing to <paramref name="rect"/> (pixels), intersected with the enclosing scissor.</summary>
    void PushScissor(Rect rect);

    void PopScissor();

    /// <summary>Draws with the named shader until <see cref="EndShader"/>; an unknown name draws unshaded and logs once.</summary>
    void BeginShader(string shaderName, ShaderParameters parameters);

    void EndShader();

    /// <summary>The last finished frame of the screen target as RGBA32, top row first.</summary>
    byte[] CaptureScreen(out int width, out int height);
}
