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

        var target = luminances;
        for (var i = 0; i < count; i++)
        {
            var c = pixels[i];
            target[i] = (byte)(((c.r * RChannelWeight) + (c.g * GChannelWeight) + (c.b * BChannelWeight)) >> ChannelWeight);
        }
    }

    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new QrLuminance(newLuminances, width, height);
}
