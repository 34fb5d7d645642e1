using Orvix;
using Orvix.Assets;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Runtime;

/// <summary>The QR library as the shell uses it: module matrices, the library's own rendering, and decoding pictures.</summary>
internal static class QrCodec
{
    /// <summary>Encodes with the given error correction, UTF-8 and a one-module margin, scaled to about width x height.</summary>
    public static BitMatrix Encode(string text, int width, int height, ErrorCorrectionLevel level)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.MARGIN] = 1,
            [EncodeHintType.ERROR_CORRECTION] = level,
        };
        return new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, width, height, hints);
    }

    /// <summary>
    /// Draws <paramref name="matrix"/> into a new texture of its size with the rule the QR screens have always used:
    /// the pixel at column j and row i, rows counted from the bottom, shows the module at x = i, y = j. For a square
    /// code that is the code turned a quarter turn counter-clockwise, which readers accept. Modules a non-square
    /// matrix has no counterpart for are left white.
    /// </summary>
    public static Texture2D Draw(BitMatrix matrix)
    {
        var w = matrix.Width;
        var h = matrix.Height;
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var pixels = texture.GetPixelData();
        for (var i = 0; i < h; i++)
        {
            // Engine rows start at the top: row i from the bottom is row h - 1 - i.
            var row = (h - 1 - i) * w * 4;
            for (var j = 0; j < w; j++)
            {
                var black = i < w && j < h && matrix[i, j];
                var o = row + (j * 4);
                var level = black ? (byte)0 : (byte)255;
                pixels[o] = level;
                pixels[o + 1] = level;
                pixels[o + 2] = level;
                pixels[o + 3] = 255;
            }
        }

        return texture;
    }

    /// <summary>The library's default writer rendered as RGBA (black modules on white), top row first.</summary>
    public static Texture2D RenderDefault(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new EncodingOptions { Width = width, Height = height },
        };
        var data = writer.Write(text);

        // The library writes BGRA; the code is black and white, but keep the channels right for any colours.
        var texture = new Texture2D(data.Width, data.Height, TextureFormat.RGBA32, false);
        var pixels = texture.GetPixelData();
        for (var i = 0; i < data.Width * data.Height * 4; i += 4)
        {
            pixels[i] = data.Pixels[i + 2];
            pixels[i + 1] = data.Pixels[i + 1];
            pixels[i + 2] = data.Pixels[i];
            pixels[i + 3] = data.Pixels[i + 3];
        }

        return texture;
    }

    /// <summary>Decodes a picture with a reader in the library's default configuration (every barcode format).</summary>
    public static string? Decode(BarcodeReaderGeneric reader, QrLuminance source) => reader.Decode(source)?.Text;

    public static string? Decode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var source = new QrLuminance(width, height);
        source.Fill(pixels);
        return Decode(new BarcodeReaderGeneric(), source);
    }
}
