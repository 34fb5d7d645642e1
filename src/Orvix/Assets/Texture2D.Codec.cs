namespace Orvix.Assets;

public sealed partial class Texture2D
{
    /// <summary>
    /// Replaces the texture with a decoded PNG or JPEG (size follows the image; format becomes RGBA32) and applies it.
    /// Returns false, leaving the texture as it was, when the bytes are not a readable image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (!ImageCodec.TryDecode(data, out var w, out var h, out var rgba, out var error))
        {
            Log.Warning($"Texture '{name}': the image could not be decoded ({error}).");
            return false;
        }

        widthValue = w;
        heightValue = h;
        formatValue = TextureFormat.RGBA32;
        pixels = rgba;
        isReadable = true;
        Apply(makeNoLongerReadable: markNonReadable);
        return true;
    }

    public byte[] EncodeToPNG()
    {
        RequireReadable();
        return ImageCodec.EncodePng(widthValue, heightValue, formatValue, pixels);
    }

    /// <summary>Encodes as JPEG; single-channel textures encode as grey, and alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        RequireReadable();
        return ImageCodec.EncodeJpg(widthValue, heightValue, formatValue, pixels, quality);
    }

    /// <summary>
    /// Copies a block of the active render texture (or, with none active, of the last rendered screen frame) into
    /// this texture at (destX, destY). Coordinates are pixels, top row 0.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RequireReadable();
        byte[] rgba;
        int sourceWidth;
        int sourceHeight;
        if (RenderTexture.active is { } target)
        {
            sourceWidth = target.width;
            sourceHeight = target.height;
            rgba = new byte[sourceWidth * sourceHeight * 4];
            Renderer.ReadPixels(target.GetNativeHandle(), rgba);
        }
        else
        {
            rgba = Renderer.CaptureScreen(out sourceWidth, out sourceHeight);
        }

        var x0 = (int)source.x;
        var y0 = (int)source.y;
        for (var row = 0; row < (int)source.height; row++)
        {
            for (var col = 0; col < (int)source.width; col++)
            {
                int sx = x0 + col, sy = y0 + row, dx = destX + col, dy = destY + row;
                if (sx < 0 || sy < 0 || sx >= sourceWidth || sy >= sourceHeight || dx < 0 || dy < 0 || dx >= widthValue || dy >= heightValue)
                {
                    continue;
                }

                var o = ((sy * sourceWidth) + sx) * 4;
                WritePixel32((dy * widthValue) + dx, new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]));
            }
        }
    }
}
