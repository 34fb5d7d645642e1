using System.Numerics;
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>
/// A text label: any Unicode text (Chinese included) in a font at a size and style, wrapped or not, aligned in its
/// rectangle, with optional colour, bold, italic and size markup. Glyphs are rasterised at the canvas's pixel size,
/// so scaled canvases stay sharp. The mesh holds one quad per visible glyph.
/// </summary>
public partial class Text : MaskableGraphic
{
    // Taken from the spares when first used and given back when the label is destroyed.
    private TextLayouter? layouterValue;
    private TextLayouter? measurerValue;
    [SerializeField]
    private Font? fontValue;
    [SerializeField]
    private int fontSizeValue = 14;
    [SerializeField]
    private FontStyle fontStyleValue;
    [SerializeField]
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    [SerializeField]
    private HorizontalWrapMode horizontalOverflowValue;
    [SerializeField]
    private VerticalWrapMode verticalOverflowValue;
    [SerializeField]
    private float lineSpacingValue = 1f;
    [SerializeField]
    private bool richTextValue = true;
    private float builtScale = 1f;

    /// <summary>The font; the engine's default font when none is set.</summary>
    public Font font
    {
        get => fontValue is not null && IsAlive(fontValue) ? fontValue : Font.Default;
        set => Set(ref fontValue, value);
    }

    /// <summary>The text, markup included. The string is made when first read after a change made without one.</summary>
    [Utf8Setter(nameof(SetTextUtf8))]
    public virtual string text
    {
        get => TextString();
        set => SetTextString(value ?? string.Empty);
    }

    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, Math.Clamp(value, 1, 300));
    }

    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set => Set(ref fontStyleValue, value);
    }

    public TextAnchor alignment
    {
        get => alignmentValue;
        set => Set(ref alignmentValue, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalOverflowValue;
        set => Set(ref horizontalOverflowValue, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => verticalOverflowValue;
        set => Set(ref verticalOverflowValue, value);
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Set(ref lineSpacingValue, value);
    }

    public bool supportRichText
    {
        get => richTextValue;
        set => Set(ref richTextValue, value);
    }

    public override Texture? mainTexture => font.atlasPageCount > 0 ? font.GetPageTexture(0) : null;

    /// <summary>Width the text needs on one line per paragraph, in UI units.</summary>
    public float preferredWidth
    {
        get
        {
            Measure(new Vector2(float.MaxValue, float.MaxValue), HorizontalWrapMode.Overflow);
            return Measurer.Width;
        }
    }

    /// <summary>Height the text needs when wrapped at the rectangle's width, in UI units.</summary>
    public float preferredHeight
    {
        get
        {
            Measure(new Vector2(rectTransform.rect.width, float.MaxValue), horizontalOverflowValue);
            return Measurer.Height;
        }
    }

    /// <summary>Lines of the last layout, in UI units from the top of the rectangle.</summary>
    public IReadOnlyList<TextLine> lines => Layouter.Lines;

    /// <summary>Number of visible glyph quads in the mesh.</summary>
    public int visibleGlyphCount => layouterValue?.QuadPages.Count ?? 0;

    /// <summary>Pixel scale this label would be rasterised at now.</summary>
    internal float PixelScale
    {
        get
        {
            var c = canvas;
            return c is null || c.renderMode == RenderMode.WorldSpace ? 1f : c.scaleFactor;
        }
    }

    private TextLayouter Layouter => layouterValue ??= SpareMeshBuffers.TakeLayouter();

    private TextLayouter Measurer => measurerValue ??= SpareMeshBuffers.TakeLayouter();

    internal bool NeedsRescale => MathF.Abs(PixelScale - builtScale) > 1e-4f;

    internal override Texture? GetQuadTexture(int quadIndex) =>
        layouterValue is { } layouter && quadIndex < layouter.QuadPages.Count ? font.GetPageTexture(layouter.QuadPages[quadIndex]) : null;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = font;
        var scale = PixelScale;
        builtScale = scale;
        var r = GetPixelAdjustedRect();
        var settings = Settings(r.size * scale, horizontalOverflowValue, scale);
        var layouter = Layouter;
        layouter.Layout(Content, settings, f, scale);
        var quadPages = layouter.QuadPages;
        quadPages.Clear();
        var inverse = 1f / scale;
        var top = r.yMax;
        Color32 baseColor = color;
        var glyphs = layouter.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var info = f.Atlas.GetOrAdd(g.Codepoint, g.Size, g.Style);
            if (info.glyphWidth <= 0 || info.glyphHeight <= 0)
            {
                continue;
            }

            var x0 = r.xMin + ((g.X + info.minX) * inverse);
            var x1 = r.xMin + ((g.X + info.maxX) * inverse);
            var y1 = top - ((g.Baseline - info.maxY) * inverse);
            var y0 = top - ((g.Baseline - info.minY) * inverse);
            Color32 c = g.HasColor ? new Color32(g.Color.r, g.Color.g, g.Color.b, (byte)(g.Color.a * baseColor.a / 255)) : baseColor;
            var start = vh.currentVertCount;
            vh.AddRect(new Vector2(x0, y0), new Vector2(x1, y1), info.uv, c);
            if ((g.Style & FontStyle.Italic) != 0)
            {
                Shear(vh, start, top - (g.Baseline * inverse));
            }

            quadPages.Add(info.page);
        }
    }

    protected override void OnDestroy()
    {
        if (layouterValue is not null)
        {
            SpareMeshBuffers.Give(layouterValue);
            layouterValue = null;
        }

        if (measurerValue is not null)
        {
            SpareMeshBuffers.Give(measurerValue);
            measurerValue = null;
        }

        GiveTextBuffer();

        base.OnDestroy();
    }

    private void Measure(Vector2 extents, HorizontalWrapMode wrap)
    {
        var scale = PixelScale;
        Measurer.Layout(Content, Settings(extents * scale, wrap, scale) with { VerticalOverflow = VerticalWrapMode.Overflow }, font, scale);
    }

    private TextSettings Settings(Vector2 pixelExtents, HorizontalWrapMode wrap, float scale) => new()
    {
        FontSize = Math.Max(1, (int)MathF.Round(fontSizeValue * scale)),
        FontStyle = fontStyleValue,
        RichText = richTextValue,
        LineSpacing = lineSpacingValue,
        Alignment = alignmentValue,
        HorizontalOverflow = wrap,
        VerticalOverflow = verticalOverflowValue,
        Extents = pixelExtents,
    };

    /// <summary>Slants a glyph quad for synthetic italics: the top edge moves right by a fifth of its height above the baseline.</summary>
    private static void Shear(VertexHelper vh, int start, float baseline)
    {
        var v = vh.Vertices;
        for (var k = start; k < start + 4; k++)
        {
            var vertex = v[k];
            vertex.position.X += (vertex.position.Y - baseline) * 0.2f;
            v[k] = vertex;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
