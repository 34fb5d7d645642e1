namespace Orvix.Assets;

/// <summary>
/// The glyph coverage of one font: every label of the font draws from these pages, whatever its size and style.
/// Glyphs are rasterised when first asked for; a full page is never repacked (that would move glyphs under labels
/// already built), a new one is opened instead.
/// </summary>
internal sealed class GlyphAtlas
{
    internal const int PageSize = 1024;
    private const int Padding = 1;

    private readonly FontFace face;
    // Room for a game's glyphs at its few sizes from the start: a character first shown in the middle of play (a hand's
    // name at its first showdown) adds an entry without the table growing.
    private readonly Dictionary<GlyphKey, CharacterInfo> glyphs = new(1024);
    private readonly List<GlyphAtlasPage> pages = [];
    private byte[] scratch = new byte[64 * 64];

    public GlyphAtlas(FontFace face)
    {
        this.face = face;
    }

    public IReadOnlyList<GlyphAtlasPage> Pages => pages;

    public int GlyphCount => glyphs.Count;

    public bool TryGet(int codepoint, int size, FontStyle style, out CharacterInfo info) =>
        glyphs.TryGetValue(new GlyphKey(codepoint, size, style), out info);

    /// <summary>The character's metrics and atlas place, rasterising it on first use.</summary>
    public CharacterInfo GetOrAdd(int codepoint, int size, FontStyle style)
    {
        var key = new GlyphKey(codepoint, size, style);
        if (glyphs.TryGetValue(key, out var info))
        {
            return info;
        }

        info = Rasterize(codepoint, size, style);
        glyphs.Add(key, info);
        return info;
    }

    private CharacterInfo Rasterize(int codepoint, int size, FontStyle style)
    {
        var glyph = face.FindGlyph(codepoint);
        var scale = face.ScaleFor(size);
        var bold = (style & FontStyle.Bold) != 0;
        var embolden = bold ? Math.Max(1, size / 16) : 0;
        var advance = (face.GetAdvance(glyph) * scale) + embolden;
        var info = new CharacterInfo
        {
            index = codepoint,
            size = size,
            style = style,
            advanceExact = advance,
            advance = (int)MathF.Round(advance),
        };

        var (x0, y0, x1, y1) = face.GetBitmapBox(glyph, scale);
        var width = x1 - x0;
        var height = y1 - y0;
        // A damaged face can claim a glyph box far beyond its size; such a glyph is drawn as nothing.
        var largest = (4 * size) + 64;
        if (width <= 0 || height <= 0 || width > largest || height > largest || IsBlank(codepoint))
        {
            return info;
        }

        var boxWidth = width + embolden;
        var (page, px, py, pageIndex) = Allocate(boxWidth + (2 * Padding), height + (2 * Padding));
        px += Padding;
        py += Padding;

        var needed = width * height;
        if (scratch.Length < needed)
        {
            scratch = new byte[Math.Max(needed, scratch.Length * 2)];
        }

        var coverage = scratch.AsSpan(0, needed);
        coverage.Clear();
        face.Rasterize(glyph, scale, coverage, width, height, width);
        Blit(page, coverage, width, height, px, py, embolden);
        page.MarkWritten();

        var inverse = 1f / page.Size;
        info.minX = x0;
        info.maxX = x0 + boxWidth;
        info.maxY = -y0;
        info.minY = -y1;
        info.uv = new Rect(px * inverse, py * inverse, boxWidth * inverse, height * inverse);
        info.page = pageIndex;
        return info;
    }

    /// <summary>Copies coverage into the page; synthetic bold smears each row right by <paramref name="embolden"/> pixels.</summary>
    private static void Blit(GlyphAtlasPage page, ReadOnlySpan<byte> coverage, int width, int height, int px, int py, int embolden)
    {
        var pixels = page.Pixels;
        for (var row = 0; row < height; row++)
        {
            var source = coverage.Slice(row * width, width);
            var rowStart = ((py + row) * page.Size) + px;
            for (var shift = 0; shift <= embolden; shift++)
            {
                var target = pixels.AsSpan(rowStart + shift, width);
                for (var i = 0; i < width; i++)
                {
                    if (source[i] > target[i])
                    {
                        target[i] = source[i];
                    }
                }
            }
        }
    }

    private (GlyphAtlasPage Page, int X, int Y, int Index) Allocate(int width, int height)
    {
        for (var i = pages.Count - 1; i >= 0 && i >= pages.Count - 2; i--)
        {
            if (pages[i].TryAllocate(width, height, out var x, out var y))
            {
                return (pages[i], x, y, i);
            }
        }

        var size = Math.Max(PageSize, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(width, height)));
        var page = new GlyphAtlasPage(size);
        pages.Add(page);
        if (!page.TryAllocate(width, height, out var nx, out var ny))
        {
            throw new InvalidOperationException("A fresh glyph atlas page could not hold one glyph.");
        }

        return (page, nx, ny, pages.Count - 1);
    }

    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\u00A0' or '\u3000' or '\t';

    private readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);
}
