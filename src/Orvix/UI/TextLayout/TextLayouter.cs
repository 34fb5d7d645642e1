/*
 * Turns a string and its settings into placed glyphs and line boxes, working in pixels with y
 * down. Layout runs fixed steps over shared lists: RichText.Parse fills chars, MeasureAdvances
 * gives each its width, BreakLines cuts them into lines, Truncate drops lines from the bottom, and
 * Place writes glyphs, Width and Height. Each step reads what the one before left, so the order
 * matters. The results stay until the next Layout or Reset, which reuse the same lists.
 */
namespace Orvix.UI;

/// <summary>
/// Pure measure-and-arrange for one label: parses markup, breaks lines greedily at the allowed break points, drops
/// lines that do not fit when truncating, and aligns lines and the block in the box. Buffers are kept between runs,
/// so laying out the same label again allocates nothing.
/// </summary>
internal sealed class TextLayouter
{
    private readonly List<StyledChar> chars = [];
    private readonly List<TextLine> lines = [];
    private readonly List<LaidOutGlyph> glyphs = [];

    /// <summary>
    /// This is the working list itself, not a copy, so the next Layout or Reset changes what a
    /// holder sees.
    /// </summary>
    public IReadOnlyList<LaidOutGlyph> Glyphs => glyphs;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>
    /// The atlas page of each quad a label drew from this layout; kept here so that it travels with the other
    /// buffers to the next label instead of growing anew in each one.
    /// </summary>
    public List<int> QuadPages { get; } = [];

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all kept lines.</summary>
    public float Height { get; private set; }

    /// <summary>Forgets the last layout, keeping the buffers' room, for a label that takes this layouter next.</summary>
    public void Reset()
    {
        chars.Clear();
        lines.Clear();
        glyphs.Clear();
        // Layout does not touch this list; the label that draws the quads clears and refills it.
        QuadPages.Clear();
        Width = 0f;
        Height = 0f;
    }

    /// <summary>Lays out <paramref name="text"/>; sizes from markup are multiplied by <paramref name="sizeScale"/> like the base size.</summary>
    public void Layout(ReadOnlySpan<char> text, in TextSettings settings, ITextMetrics metrics, float sizeScale = 1f)
    {
        RichText.Parse(text, settings.RichText, settings.FontSize, settings.FontStyle, chars);
        // The base size in the settings is already in pixels, so only sizes from markup are
        // scaled: 20 at scale 1.5 becomes 30. This must come before measuring, as advances depend
        // on the size.
        if (sizeScale != 1f)
        {
            // The span writes to the structs inside the list, where the indexer would give copies.
            // The list must not grow or shrink while the span is in use.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chars);
            for (var i = 0; i < span.Length; i++)
            {
                if (span[i].SizedByMarkup)
                {
                    span[i].Size = Math.Max(1, (int)MathF.Round(span[i].Size * sizeScale));
                }
            }
        }

        MeasureAdvances(metrics);
        BreakLines(settings, metrics);
        Truncate(settings);
        Place(settings, metrics);
    }

    private void MeasureAdvances(ITextMetrics metrics)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chars);
        for (var i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (c.Codepoint is '\n' or '\r')
            {
                c.Advance = 0f;
                continue;
            }

            c.Advance = metrics.GetAdvance(c.Codepoint, c.Size, c.Style);
            // Kerning goes into the advance of the left glyph, which moves the right one. Pairs of
            // different sizes, or with a line break between them, get none.
            if (i > 0 && span[i - 1].Size == c.Size && span[i - 1].Codepoint is not ('\n' or '\r'))
            {
                span[i - 1].Advance += metrics.GetKerning(span[i - 1].Codepoint, c.Codepoint, c.Size);
            }
        }
    }

    private void BreakLines(in TextSettings settings, ITextMetrics metrics)
    {
        lines.Clear();
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = settings.Extents.X;
        var lineStart = 0;
        // Index of the character that would start the next line if the line broke at its latest
        // allowed point; -1 when there is none.
        var lastBreak = -1;
        var lineWidth = 0f;

        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(lineStart, i, metrics, settings);
                lineStart = i + 1;
                lastBreak = -1;
                lineWidth = 0f;
                continue;
            }

            if (i > lineStart && LineBreaking.CanBreakBetween(chars[i - 1].Codepoint, c.Codepoint))
            {
                lastBreak = i;
            }

            // Requiring i > lineStart leaves at least one character on each wrapped line, even in
            // a box narrower than a glyph. Spaces never cause a wrap, and the 0.001 absorbs
            // rounding in the summed widths.
            if (wrap && i > lineStart && !LineBreaking.IsSpace(c.Codepoint) && lineWidth + c.Advance > maxWidth + 0.001f)
            {
                // With a width of 50 and advances of 10, "abc defg" overflows at 'e' (index 5).
                // The last break is 4, so the first line takes 0 to 3 and the next starts at 'd'
                // with width 10 before 'e' is added. A word with no break point is cut at i
                // instead.
                var end = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, end, metrics, settings);
                lineStart = end;
                lastBreak = -1;
                lineWidth = 0f;
                for (var k = end; k < i; k++)
                {
                    lineWidth += chars[k].Advance;
                }
            }

            lineWidth += c.Advance;
        }

        // Runs even when nothing is left, so empty text has one empty line and text ending in a
        // newline has an empty last line.
        AddLine(lineStart, chars.Count, metrics, settings);
    }

    private void AddLine(int start, int end, ITextMetrics metrics, in TextSettings settings)
    {
        var width = 0f;
        var trimmedEnd = end;
        // Trailing spaces and '\r' are left out of the width, so they do not shift aligned text,
        // but they stay in the line's range.
        while (trimmedEnd > start && (LineBreaking.IsSpace(chars[trimmedEnd - 1].Codepoint) || chars[trimmedEnd - 1].Codepoint == '\r'))
        {
            trimmedEnd--;
        }

        var size = 0;
        for (var k = start; k < end; k++)
        {
            if (k < trimmedEnd)
            {
                width += chars[k].Advance;
            }

            size = Math.Max(size, chars[k].Size);
        }

        // An empty line has no characters to size it, so it takes the height of the label's own
        // size.
        if (size == 0)
        {
            size = settings.FontSize;
        }

        var height = metrics.GetLineHeight(size) * settings.LineSpacing;
        var top = lines.Count == 0 ? 0f : lines[^1].Top + lines[^1].Height;
        lines.Add(new TextLine(start, end - start, width, top, height));
    }

    private void Truncate(in TextSettings settings)
    {
        if (settings.VerticalOverflow != VerticalWrapMode.Truncate)
        {
            return;
        }

        // With a box height of 30 and lines of 14, the bottoms are 14, 28 and 42, so two lines
        // stay. If even the first is too tall, none do.
        var keep = 0;
        while (keep < lines.Count && lines[keep].Top + lines[keep].Height <= settings.Extents.Y + 0.001f)
        {
            keep++;
        }

        lines.RemoveRange(keep, lines.Count - keep);
    }

    private void Place(in TextSettings settings, ITextMetrics metrics)
    {
        glyphs.Clear();
        Width = 0f;
        // Tops still count from zero here, so the last line's bottom is the height of the block.
        Height = lines.Count == 0 ? 0f : lines[^1].Top + lines[^1].Height;
        // The alignment's number is read as three rows of three: 5 gives column 2 and row 1, which
        // is right-aligned and vertically centred. Text larger than the box gets a negative
        // offset: a block of 40 centred in 30 starts at -5.
        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var blockTop = row switch
        {
            0 => 0f,
            1 => (settings.Extents.Y - Height) * 0.5f,
            _ => settings.Extents.Y - Height,
        };

        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            Width = Math.Max(Width, line.Width);
            var x = column switch
            {
                0 => 0f,
                1 => (settings.Extents.X - line.Width) * 0.5f,
                _ => settings.Extents.X - line.Width,
            };

            // Finds the same size that AddLine used, so the difference in heights below is just
            // the extra line spacing, half of which goes above the text. A font height of 20 at
            // spacing 1.5 gives 30, so the text starts 5 lower.
            var lineSize = line.CharCount == 0 ? settings.FontSize : 0;
            for (var k = line.FirstChar; k < line.FirstChar + line.CharCount; k++)
            {
                lineSize = Math.Max(lineSize, chars[k].Size);
            }

            // The ascent of the line's largest size puts every glyph of the line on one baseline.
            var baseline = blockTop + line.Top + ((line.Height - metrics.GetLineHeight(lineSize)) * 0.5f)
                + metrics.GetAscent(lineSize);
            for (var k = line.FirstChar; k < line.FirstChar + line.CharCount; k++)
            {
                var c = chars[k];
                if (c.Codepoint is not ('\n' or '\r'))
                {
                    glyphs.Add(new LaidOutGlyph
                    {
                        Codepoint = c.Codepoint,
                        X = MathF.Round(x),
                        Baseline = MathF.Round(baseline),
                        Size = c.Size,
                        Style = c.Style,
                        Color = c.Color,
                        HasColor = c.HasColor,
                        Line = l,
                        SourceIndex = c.SourceIndex,
                    });
                }

                // The pen keeps its fraction and only the stored position is rounded, so errors do
                // not build up: advances of 7.4 place glyphs at 0, 7 and 15.
                x += c.Advance;
            }

            // Moves the line from block to box coordinates. Running Place twice on the same lines
            // would add the offset twice.
            lines[l] = line with { Top = blockTop + line.Top };
        }
    }
}
