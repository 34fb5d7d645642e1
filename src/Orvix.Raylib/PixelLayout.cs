using Orvix.Assets;
using Raylib_cs;

namespace Orvix.Raylib;

/// <summary>
/// How each engine texture format is kept on the GPU. The engine's single-channel formats sample differently from
/// the GL formats of the same size (coverage as white with alpha; intensity as red only), so they are widened on
/// upload to a format that samples exactly as the engine promises.
/// </summary>
internal static class PixelLayout
{
    public static PixelFormat GpuFormat(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => PixelFormat.UncompressedR8G8B8A8,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.Alpha8 => PixelFormat.UncompressedGrayAlpha,
        TextureFormat.R8 => PixelFormat.UncompressedR8G8B8,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };

    /// <summary>The pixels as the GPU format wants them; the input itself when no widening is needed.</summary>
    public static ReadOnlySpan<byte> ToGpu(TextureFormat format, ReadOnlySpan<byte> pixels, ref byte[]? scratch)
    {
        switch (format)
        {
            case TextureFormat.Alpha8:
            {
                var wide = Rent(ref scratch, pixels.Length * 2);
                for (var i = 0; i < pixels.Length; i++)
                {
                    wide[2 * i] = 255;
                    wide[(2 * i) + 1] = pixels[i];
                }

                return wide;
            }

            case TextureFormat.R8:
            {
                var wide = Rent(ref scratch, pixels.Length * 3);
                for (var i = 0; i < pixels.Length; i++)
                {
                    wide[3 * i] = pixels[i];
                    wide[(3 * i) + 1] = 0;
                    wide[(3 * i) + 2] = 0;
                }

                return wide;
            }

            default:
                return pixels;
        }
    }

    /// <summary>Reverses the row order in place: GL keeps a render target's bottom row first.</summary>
    public static void FlipRows(Span<byte> pixels, int rowBytes)
    {
        var rows = pixels.Length / rowBytes;
        Span<byte> swap = rowBytes <= 16 * 1024 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (var top = 0; top < rows / 2; top++)
        {
            var upper = pixels.Slice(top * rowBytes, rowBytes);
            var lower = pixels.Slice((rows - 1 - top) * rowBytes, rowBytes);
            upper.CopyTo(swap);
            lower.CopyTo(upper);
            swap.CopyTo(lower);
        }
    }

    public static void CheckSize(int width, int height, TextureFormat format, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var expected = (long)width * height * format.BytesPerPixel();
        if (length != expected)
        {
            throw new ArgumentException(
                $"A {width}x{height} {format} texture takes {expected} bytes of pixels, not {length}.", "pixels");
        }
    }

    private static byte[] Rent(ref byte[]? scratch, int length)
    {
        if (scratch is null || scratch.Length != length)
        {
            scratch = new byte[length];
        }

        return scratch;
    }
}
