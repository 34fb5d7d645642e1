/*
 * Moves colours between callers and the texture's CPU pixel array, in whichever format the texture
 * holds. Coordinates become a linear pixel index, y * width + x, and ReadPixel32 and WritePixel32
 * turn that into bytes, so those two hold the format-specific layout for single pixels and blocks
 * alike. The raw-data methods bypass them and handle the array's bytes directly. Nothing here
 * uploads: edits stay on the CPU until Apply runs. Once Apply has released the pixels, readability
 * checks make the block, bulk and raw methods throw.
 */
namespace Orvix.Assets;

public sealed partial class Texture2D
{
    /// <summary>The colour at (x, y), clamped to the edges; y = 0 is the top row.</summary>
    public Color GetPixel(int x, int y) => ReadPixel(Math.Clamp(x, 0, widthValue - 1), Math.Clamp(y, 0, heightValue - 1));

    /// <summary>Bilinear sample at normalised (u, v), v = 0 at the top edge.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        // Texel centres lie at half-integers, hence the shift by 0.5. With width 4, u = 0.5 gives
        // fx = 1.5, an even blend of columns 1 and 2.
        var fx = (u * widthValue) - 0.5f;
        var fy = (v * heightValue) - 0.5f;
        // Floor, not a plain cast, keeps the weight within 0 to 1 left of the first centre: u = 0
        // gives fx = -0.5, x0 = -1 and tx = 0.5. A cast would give x0 = 0 and a weight of -0.5.
        // GetPixel clamps column -1 to 0, so the edge colour comes back.
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        // As uint a negative coordinate becomes huge, so one comparison tests both bounds. A pixel
        // outside the texture is ignored, whereas GetPixel clamps.
        if ((uint)x < (uint)widthValue && (uint)y < (uint)heightValue)
        {
            WritePixel(x, y, color);
        }
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)widthValue && (uint)y < (uint)heightValue)
        {
            WritePixel32((y * widthValue) + x, color);
        }
    }

    public Color[] GetPixels() => GetPixels(0, 0, widthValue, heightValue);

    /// <summary>
    /// The result is packed to the block, top row first: in a block 2 wide, column 0 of row 1 is
    /// element 2. A block of zero width or height gives an empty array.
    /// </summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight, null);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                result[(row * blockWidth) + col] = ReadPixel(x + col, y + row);
            }
        }

        return result;
    }

    public Color32[] GetPixels32()
    {
        RequireReadable();
        var count = widthValue * heightValue;
        var result = new Color32[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = ReadPixel32(i);
        }

        return result;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, widthValue, heightValue, colors);

    /// <summary>
    /// Colours are read in the packed order that GetPixels returns, and their count must equal the
    /// block's area. Both checks run before the first write, so a rejected call changes no pixels.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight, colors.Length);
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                WritePixel(x + col, y + row, colors[(row * blockWidth) + col]);
            }
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        RequireReadable();
        var count = widthValue * heightValue;
        if (colors.Length != count)
        {
            throw new ArgumentException($"'{name}' has {count} pixels; {colors.Length} colours were given.", nameof(colors));
        }

        for (var i = 0; i < count; i++)
        {
            WritePixel32(i, colors[i]);
        }
    }

    /// <summary>A copy of the pixel bytes in the texture's format, top row first.</summary>
    public byte[] GetRawTextureData()
    {
        RequireReadable();
        return (byte[])pixels.Clone();
    }

    /// <summary>The pixel bytes themselves, for code that fills a texture every frame; call <see cref="Apply"/> after writing.</summary>
    public Span<byte> GetPixelData()
    {
        // The span covers the current array only. Reinitialize, LoadImage and a releasing Apply
        // put another array in its place, after which writes through an older span no longer reach
        // the texture; fetch it again after those calls.
        RequireReadable();
        return pixels;
    }

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        RequireReadable();
        // The length must match exactly for the current size and format: a 2 x 2 RGB24 texture
        // takes 12 bytes. Set the format first, since the bytes are copied without conversion.
        if (data.Length != pixels.Length)
        {
            throw new ArgumentException($"A {widthValue} x {heightValue} {formatValue} texture takes {pixels.Length} bytes, not {data.Length}.", nameof(data));
        }

        data.CopyTo(pixels);
    }

    public void LoadRawTextureData(byte[] data) => LoadRawTextureData(data.AsSpan());

    /// <summary>
    /// Readability comes first, then bounds, then the colour count; readers pass null to skip the
    /// last.
    /// </summary>
    private void CheckBlock(int x, int y, int blockWidth, int blockHeight, int? colorCount)
    {
        RequireReadable();
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > widthValue || y + blockHeight > heightValue)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {blockWidth} x {blockHeight}) is outside '{name}' ({widthValue} x {heightValue}).");
        }

        if (colorCount is { } n && n != blockWidth * blockHeight)
        {
            throw new ArgumentException($"The block has {blockWidth * blockHeight} pixels; {n} colours were given.");
        }
    }

    private Color ReadPixel(int x, int y)
    {
        RequireReadable();
        return ReadPixel32((y * widthValue) + x);
    }

    /// <summary>
    /// Takes a pixel index, not a byte offset: pixel 5 starts at byte 20 in RGBA32, 15 in RGB24 and
    /// 5 in the one-byte formats. Channels the format does not store are filled with constants, and
    /// the default case serves R8.
    /// </summary>
    private Color32 ReadPixel32(int index)
    {
        switch (formatValue)
        {
            case TextureFormat.RGBA32:
                var o = index * 4;
                return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
            case TextureFormat.RGB24:
                var p = index * 3;
                return new Color32(pixels[p], pixels[p + 1], pixels[p + 2], 255);
            case TextureFormat.Alpha8:
                return new Color32(255, 255, 255, pixels[index]);
            default:
                return new Color32(pixels[index], 0, 0, 255);
        }
    }

    private void WritePixel(int x, int y, Color color)
    {
        RequireReadable();
        WritePixel32((y * widthValue) + x, color);
    }

    /// <summary>
    /// Channels the format lacks are dropped, so a write need not read back unchanged: opaque red
    /// stored in Alpha8 keeps only alpha 255 and returns as white. The layout must stay in step
    /// with ReadPixel32.
    /// </summary>
    private void WritePixel32(int index, Color32 c)
    {
        switch (formatValue)
        {
            case TextureFormat.RGBA32:
                var o = index * 4;
                pixels[o] = c.r;
                pixels[o + 1] = c.g;
                pixels[o + 2] = c.b;
                pixels[o + 3] = c.a;
                break;
            case TextureFormat.RGB24:
                var p = index * 3;
                pixels[p] = c.r;
                pixels[p + 1] = c.g;
                pixels[p + 2] = c.b;
                break;
            case TextureFormat.Alpha8:
                pixels[index] = c.a;
                break;
            default:
                pixels[index] = c.r;
                break;
        }
    }
}
