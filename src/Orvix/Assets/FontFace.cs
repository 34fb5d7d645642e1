using StbTrueTypeSharp;

namespace Orvix.Assets;

/// <summary>
/// One face of a TrueType or OpenType (CFF) font file, read by stb_truetype: metrics, glyph lookup and
/// rasterisation. Glyph indices are cached because the cmap lookup is the hot path of text layout.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info;

    // Owns the bytes stb reads; stb keeps only a pointer into them.
    private readonly FontMemory memory;
    private readonly Dictionary<int, int> glyphIndex = [];
    // Pairs are remembered as text first uses them; room for a game's worth from the start, so a pair first met in
    // the middle of play is only an entry, not the table growing.
    private readonly Dictionary<long, int> kerning = new(4096);
    private bool disposed;

    public FontFace(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        memory = new FontMemory(data);
        try
        {
            var offset = CheckedFaceOffset(memory.Data, data, faceIndex);
            info = new StbTrueType.stbtt_fontinfo { isDataCopy = false };
            if (StbTrueType.stbtt_InitFont_internal(info, memory.Data, offset) == 0)
            {
                throw new InvalidDataException("The font's tables could not be read.");
            }
        }
        catch (Exception ex)
        {
            memory.Dispose();
            if (ex is InvalidDataException)
            {
                throw;
            }

            // The stb port reports some faults it meets as plain exceptions.
            throw new InvalidDataException("The font's tables could not be read: " + ex.Message, ex);
        }

        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>
    /// Where face <paramref name="faceIndex"/> of the font in <paramref name="data"/> (its bytes at
    /// <paramref name="pinned"/>) starts, once its tables have been checked, so stb_truetype can be handed it without
    /// reading outside the file; a file that is no font, or a damaged one, is an <see cref="InvalidDataException"/>.
    /// </summary>
    internal static int CheckedFaceOffset(byte* pinned, byte[] data, int faceIndex)
    {
        var faces = data.Length >= 12 ? StbTrueType.stbtt_GetNumberOfFonts(pinned) : 0;
        if (faces <= 0 || faceIndex < 0 || faceIndex >= faces)
        {
            throw new InvalidDataException(faces <= 0
                ? "The data is not a TrueType or OpenType font."
                : $"The font file has {faces} faces; face {faceIndex} does not exist.");
        }

        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(pinned, faceIndex);
        FontTables.Check(data, offset);
        return offset;
    }

    /// <summary>Ascender above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Descender below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public float UnitsPerEm { get; }

    /// <summary>Scale from font units to pixels for a font size given as the em height in pixels.</summary>
    public float ScaleFor(int pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>The glyph for a code point, 0 (the missing-glyph box) when the font has none.</summary>
    public int FindGlyph(int codepoint)
    {
        if (!glyphIndex.TryGetValue(codepoint, out var glyph))
        {
            glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
            glyphIndex.Add(codepoint, glyph);
        }

        return glyph;
    }

    public bool HasGlyph(int codepoint) => FindGlyph(codepoint) != 0;

    /// <summary>Advance width in font units.</summary>
    public int GetAdvance(int glyph)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>Pair kerning between two glyphs in font units (kern table or GPOS pair adjustment).</summary>
    public int GetKerning(int left, int right)
    {
        var key = ((long)left << 32) | (uint)right;
        if (!kerning.TryGetValue(key, out var value))
        {
            value = StbTrueType.stbtt_GetGlyphKernAdvance(info, left, right);
            kerning.Add(key, value);
        }

        return value;
    }

    /// <summary>Pixel box of a glyph's coverage at a scale: x0, y0 (top, y down), x1, y1.</summary>
    public (int X0, int Y0, int X1, int Y1) GetBitmapBox(int glyph, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterises a glyph into <paramref name="target"/> (8-bit coverage, rows of <paramref name="stride"/> bytes).</summary>
    public void Rasterize(int glyph, float scale, Span<byte> target, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (target.Length < ((height - 1) * stride) + width)
        {
            throw new ArgumentException("The target is smaller than the glyph box.", nameof(target));
        }

        fixed (byte* p = target)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, width, height, stride, scale, scale, glyph);
        }
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            info.Dispose();
            memory.Dispose();
        }
    }
}
