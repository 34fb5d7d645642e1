/*
 * Decorates a renderer: each call is forwarded to the inner one, and the two draw methods also
 * append what they were given to a list in draw order. Texture handles come from the inner
 * renderer unchanged, so recorded quads can be drawn on it directly, without this wrapper.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Bench;

/// <summary>Passes every call to a renderer and keeps the quads drawn, so a benchmark can replay them bare.</summary>
internal sealed class QuadRecorder(IRenderer inner) : IRenderer
{
    /// <summary>
    /// Holds only the draw arguments; the scissor, shader and render target in force at the time
    /// are not kept.
    /// </summary>
    public readonly record struct Quad(TextureHandle Texture, Matrix3x2 Transform, Rect Uv, Color Color);

    /// <summary>
    /// Grows with every draw and is not emptied by BeginFrame, so a caller that wants a single
    /// frame has to clear it first.
    /// </summary>
    public List<Quad> Quads { get; } = [];

    public int Width => inner.Width;

    public int Height => inner.Height;

    public void BeginFrame(Color clearColor) => inner.BeginFrame(clearColor);

    public void EndFrame() => inner.EndFrame();

    public TextureHandle CreateTexture(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels) => inner.CreateTexture(width, height, format, pixels);

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> pixels) => inner.UpdateTexture(texture, pixels);

    public void SetTextureSampling(TextureHandle texture, FilterMode filter, TextureWrapMode wrap) => inner.SetTextureSampling(texture, filter, wrap);

    public void DestroyTexture(TextureHandle texture) => inner.DestroyTexture(texture);

    public TextureHandle CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

    public void BeginRenderTarget(TextureHandle target, Color? clearColor) => inner.BeginRenderTarget(target, clearColor);

    public void EndRenderTarget() => inner.EndRenderTarget();

    public void ReadPixels(TextureHandle texture, Span<byte> rgba) => inner.ReadPixels(texture, rgba);

    public void DrawTexturedQuad(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint)
    {
        Quads.Add(new Quad(texture, transform, uv, tint));
        inner.DrawTexturedQuad(texture, transform, uv, tint);
    }

    public void DrawColoredQuad(in Matrix3x2 transform, Color color)
    {
        // A coloured quad has no texture, so None and the unit rectangle fill those fields; None
        // is what tells a replay which of the two draw calls it came from.
        Quads.Add(new Quad(TextureHandle.None, transform, Rect.unit, color));
        inner.DrawColoredQuad(transform, color);
    }

    public void PushScissor(Rect rect) => inner.PushScissor(rect);

    public void PopScissor() => inner.PopScissor();

    public void BeginShader(string shaderName, ShaderParameters parameters) => inner.BeginShader(shaderName, parameters);

    public void EndShader() => inner.EndShader();

    public byte[] CaptureScreen(out int width, out int height) => inner.CaptureScreen(out width, out height);
}
