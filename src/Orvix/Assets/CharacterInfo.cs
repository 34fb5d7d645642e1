namespace Orvix.Assets;

/// <summary>
/// Metrics of one prepared character at one size and style, in pixels with y up from the baseline, and where its
/// coverage lies in the font's glyph atlas.
/// </summary>
public struct CharacterInfo
{
    /// <summary>The Unicode code point.</summary>
    public int index;

    public int size;

    public FontStyle style;

    /// <summary>Horizontal advance, rounded to whole pixels as labels place glyphs.</summary>
    public int advance;

    /// <summary>Exact horizontal advance before rounding.</summary>
    public float advanceExact;

    public int minX;

    public int maxX;

    public int minY;

    public int maxY;

    /// <summary>UV rectangle in the atlas page (v = 0 at the top row).</summary>
    public Rect uv;

    /// <summary>Which page of the atlas holds the coverage.</summary>
    public int page;

    public readonly int glyphWidth => maxX - minX;

    public readonly int glyphHeight => maxY - minY;

    public readonly int bearing => minX;
}
