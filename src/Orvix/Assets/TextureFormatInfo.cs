/*
 * Gives the bytes per pixel that size texture buffers; its exception is also how
 * Texture2D.Validate rejects undefined formats.
 */
namespace Orvix.Assets;

public static class TextureFormatInfo
{
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format."),
    };
}
