/*
 * Puts checks in front of the stb decoder and maps texture formats for the stb encoder. TryDecode
 * reads the declared size through ImageHeader, refuses sizes over MaxPixels, has a PNG's chunks
 * verified, and only then decodes. The two encoders share Prepare, which picks the channel layout,
 * and return a finished byte array. The class keeps no state between calls.
 */
using StbImageSharp;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Orvix.Assets;

/// <summary>PNG and JPEG through the stb ports: decode to RGBA32, encode from any texture format.</summary>
internal static class ImageCodec
{
    /// <summary>The most pixels an image or texture may have (8192 x 8192: 256 MB as RGBA).</summary>
    public const long MaxPixels = 8192L * 8192L;

    /// <summary>
    /// Failure is reported through the return value and error: width and height stay 0 and rgba
    /// stays empty, because they are assigned only after the decoded image passes its own check.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] rgba, out string? error)
    {
        width = 0;
        height = 0;
        rgba = [];
        error = null;
        if (data.Length < 8)
        {
            error = "too short to be an image";
            return false;
        }

        try
        {
            // Read the header first, so a hostile file claiming a huge size is refused before anything is allocated,
            // and one whose header cannot be walked never reaches the decoder.
            if (!ImageHeader.TryRead(data, out var declaredWidth, out var declaredHeight))
            {
                error = "not a readable PNG or JPEG image";
                return false;
            }

            // The product needs the long cast: a JPEG may declare 65535 x 65535, which is
            // 4,294,836,225 pixels, and in int that wraps to -131,071 and would pass the limit.
            if ((long)declaredWidth * declaredHeight > MaxPixels)
            {
                error = $"{declaredWidth} x {declaredHeight} is larger than a texture may be";
                return false;
            }

            // TryRead has accepted only a PNG signature or a JPEG start by now, so the first byte
            // alone tells the two apart. JPEG data gets no matching whole-file check.
            if (data[0] == 0x89 && !ImageHeader.IsWholePng(data))
            {
                error = "the PNG file is damaged or cut short";
                return false;
            }

            var bytes = data.ToArray();
            // Asking for four components makes the decoder expand grey or RGB sources, so rgba
            // holds width * height * 4 bytes whatever the file stored.
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data is null)
            {
                error = "the image is empty";
                return false;
            }

            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            return true;
        }
        catch (Exception ex)
        {
            // An exception from the decoder, or from copying the data, becomes an ordinary refusal
            // carrying its message.
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Compares leading bytes only, so true does not promise that TryDecode will succeed. Data
    /// shorter than a prefix simply does not match.
    /// </summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    public static byte[] EncodePng(int width, int height, TextureFormat format, byte[] pixels)
    {
        using var stream = new MemoryStream();
        var (components, data) = Prepare(format, pixels);
        new StbImageWriteSharp.ImageWriter().WritePng(data, width, height, components, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpg(int width, int height, TextureFormat format, byte[] pixels, int quality)
    {
        using var stream = new MemoryStream();
        var (components, data) = Prepare(format, pixels);
        // Quality is clamped rather than refused: 0 becomes 1 and 250 becomes 100.
        new StbImageWriteSharp.ImageWriter().WriteJpg(data, width, height, components, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>
    /// Hands back the caller's array itself, not a copy. Single-channel formats go out as grey, so
    /// Alpha8 coverage is saved as brightness, not transparency.
    /// </summary>
    private static (WriteComponents Components, byte[] Data) Prepare(TextureFormat format, byte[] pixels) => format switch
    {
        TextureFormat.RGBA32 => (WriteComponents.RedGreenBlueAlpha, pixels),
        TextureFormat.RGB24 => (WriteComponents.RedGreenBlue, pixels),
        TextureFormat.Alpha8 or TextureFormat.R8 => (WriteComponents.Grey, pixels),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };
}
