using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Orvix;
using ZXing;

namespace Runtime;

/// <summary>
/// The luminance of an RGBA picture for the QR reader, with the reader library's own channel weights. One source is
/// kept per picture size and refilled for each picture, so scanning a stream of pictures allocates no picture-sized
/// buffer per picture.
/// </summary>
internal sealed class QrLuminance : BaseLuminanceSource
{
    public QrLuminance(int width, int height)
        : base(width, height)
    {
    }

    private QrLuminance(byte[] luminances, int width, int height)
        : base(luminances, width, height)
    {
    }

    /// <summary>Takes the first Width x Height pixels of <paramref name="pixels"/>, top row first.</summary>
    public void Fill(ReadOnlySpan<Color32> pixels)
    {
        var count = Width * Height;
        if (pixels.Length < count)
        {
            throw new ArgumentException($"A {Width} x {Height} picture needs {count} pixels; {pixels.Length} were given.", nameof(pixels));
        }

        Convert(MemoryMarshal.Cast<Color32, uint>(pixels[..count]), luminances.AsSpan(0, count));
    }

    /// <summary>
    /// The library's luminance of RGBA pixels packed little-endian in a uint, as its RGBA reader computes it:
    /// l = (19562 r + 38550 g + 7424 b) >> 16, laid over white by its alpha as (l a >> 8) + (255 (255 - a) >> 8).
    /// Sixteen pixels at a time where the processor has vectors, with the very same integer arithmetic.
    /// </summary>
    internal static void Convert(ReadOnlySpan<uint> rgba, Span<byte> target)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var mask = Vector128.Create(0xFFu);
            var rWeight = Vector128.Create((uint)RChannelWeight);
            var gWeight = Vector128.Create((uint)GChannelWeight);
            var bWeight = Vector128.Create((uint)BChannelWeight);
            var white = Vector128.Create(255u);
            for (; i + 16 <= rgba.Length; i += 16)
            {
                var a = Luma(Vector128.Create(rgba.Slice(i, 4)), mask, rWeight, gWeight, bWeight, white);
                var b = Luma(Vector128.Create(rgba.Slice(i + 4, 4)), mask, rWeight, gWeight, bWeight, white);
                var c = Luma(Vector128.Create(rgba.Slice(i + 8, 4)), mask, rWeight, gWeight, bWeight, white);
                var d = Luma(Vector128.Create(rgba.Slice(i + 12, 4)), mask, rWeight, gWeight, bWeight, white);
                Vector128.Narrow(Vector128.Narrow(a, b), Vector128.Narrow(c, d)).CopyTo(target[i..]);
            }
        }

        for (; i < rgba.Length; i++)
        {
            var p = rgba[i];
            var l = (((p & 0xFF) * RChannelWeight) + (((p >> 8) & 0xFF) * GChannelWeight) + (((p >> 16) & 0xFF) * BChannelWeight)) >> ChannelWeight;
            var a = p >> 24;
            target[i] = (byte)(((l * a) >> 8) + ((255 * (255 - a)) >> 8));
        }
    }

    private static Vector128<uint> Luma(Vector128<uint> p, Vector128<uint> mask, Vector128<uint> r, Vector128<uint> g, Vector128<uint> b, Vector128<uint> white)
    {
        var l = Vector128.ShiftRightLogical(((p & mask) * r) + (((p >> 8) & mask) * g) + (((p >> 16) & mask) * b), ChannelWeight);
        var a = p >> 24;
        return Vector128.ShiftRightLogical(l * a, 8) + Vector128.ShiftRightLogical(white * (white - a), 8);
    }

    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new QrLuminance(newLuminances, width, height);
}
