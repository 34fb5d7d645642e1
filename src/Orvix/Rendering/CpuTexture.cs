/*
 * Holds a texture's pixels in its own format, with the filter and wrap mode that sampling reads.
 * The renderer writes uploads and draws straight into the array, a deferred pass keeps a Copy of a
 * source about to change, and ToRgba serves read-backs.
 */
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>A texture kept in memory by the headless renderer.</summary>
internal sealed class CpuTexture(int width, int height, TextureFormat format, bool isTarget)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public TextureFormat Format { get; } = format;

    public bool IsTarget { get; } = isTarget;

    /// <summary>
    /// Rows are packed without padding, top row first: a 4 x 2 RGB24 texture takes 24 bytes, zero
    /// until written.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * format.BytesPerPixel()];

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode Wrap { get; set; } = TextureWrapMode.Clamp;

    /// <summary>A copy that keeps today's pixels and sampling whatever happens to this one.</summary>
    public CpuTexture Copy()
    {
        var copy = new CpuTexture(Width, Height, Format, IsTarget) { Filter = Filter, Wrap = Wrap };
        // The copy has its own array, so later in-place writes here cannot reach it.
        Pixels.CopyTo(copy.Pixels, 0);
        return copy;
    }

    /// <summary>Expands the pixels to RGBA32 the way a GPU samples this format.</summary>
    public void ToRgba(Span<byte> rgba)
    {
        var count = Width * Height;
        for (var i = 0; i < count; i++)
        {
            // Output offset: RGB24 pixel 2 reads bytes 6 to 8 and writes 8 to 11.
            var o = i * 4;
            switch (Format)
            {
                case TextureFormat.RGBA32:
                    Pixels.AsSpan(o, 4).CopyTo(rgba[o..]);
                    break;
                case TextureFormat.RGB24:
                    rgba[o] = Pixels[i * 3];
                    rgba[o + 1] = Pixels[(i * 3) + 1];
                    rgba[o + 2] = Pixels[(i * 3) + 2];
                    rgba[o + 3] = 255;
                    break;
                // White colour lets a tint show through unchanged, scaled only by alpha.
                case TextureFormat.Alpha8:
                    rgba[o] = 255;
                    rgba[o + 1] = 255;
                    rgba[o + 2] = 255;
                    rgba[o + 3] = Pixels[i];
                    break;
                // One byte per pixel, read as red; Texel repeats these channel rules, so change
                // both together.
                default:
                    rgba[o] = Pixels[i];
                    rgba[o + 1] = 0;
                    rgba[o + 2] = 0;
                    rgba[o + 3] = 255;
                    break;
            }
        }
    }
}
