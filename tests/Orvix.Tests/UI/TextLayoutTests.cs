/*
 * Checks TextLayouter with made-up font metrics, so that each expected position can be worked out
 * by hand. The tests go through Lay, which runs one layout at font size 10 and returns both the
 * layouter, for glyph positions, colours and sizes, and the text of the lines rebuilt from its
 * glyphs. Changing a number in FixedMetrics or the font size in Lay therefore shifts the expected
 * values throughout. No state is shared between calls, as Lay makes a new layouter each time.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 pixels wide (CJK 20), lines 20 high with an ascent of 16: easy arithmetic.</summary>
    private sealed class FixedMetrics : ITextMetrics
    {
        /// <summary>
        /// Scales with size, so at the size 10 used by Lay a Latin character is 10 wide and a CJK
        /// one 20.
        /// </summary>
        public float GetAdvance(int codepoint, int size, FontStyle style) => (LineBreaking.IsCjk(codepoint) ? 20f : 10f) * size / 10f;

        /// <summary>
        /// Zero kerning keeps a line's width equal to the plain sum of its advances.
        /// </summary>
        public float GetKerning(int left, int right, int size) => 0f;

        public float GetAscent(int size) => 1.6f * size;

        public float GetLineHeight(int size) => 2f * size;
    }

    private static (TextLayouter Layout, string[] Lines) Lay(string text, float width, float height = 1000f, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate, bool rich = true, float spacing = 1f)
    {
        var layout = new TextLayouter();
        layout.Layout(text, new TextSettings
        {
            FontSize = 10,
            RichText = rich,
            LineSpacing = spacing,
            Alignment = anchor,
            HorizontalOverflow = wrap,
            VerticalOverflow = vertical,
            Extents = new Vector2(width, height),
        }, new FixedMetrics());
        // Lines are rebuilt from glyphs, so a line without glyphs gives no entry. TrimEnd makes
        // the result independent of whether the space at a break is kept as a glyph.
        var lines = layout.Glyphs.GroupBy(g => g.Line).OrderBy(g => g.Key)
            .Select(g => string.Concat(g.Select(c => char.ConvertFromUtf32(c.Codepoint))).TrimEnd()).ToArray();
        return (layout, lines);
    }

    /// <summary>
    /// A line may fill the width exactly: "擎 engine" is 20 + 10 + 60 = 90. Closing punctuation may
    /// not start a line, so at width 50 "好" moves down with its comma. A no-break space holds "bb"
    /// and "cc" together although "aaaa bb" alone would fit in 80.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 100f, new[] { "hello", "world", "again" })]
    [InlineData("hello world again", 120f, new[] { "hello world", "again" })]
    [InlineData("abcdefghijklmno", 50f, new[] { "abcde", "fghij", "klmno" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("中文文本换行测试", 60f, new[] { "中文文", "本换行", "测试" })]
    [InlineData("你好，世界。再见", 60f, new[] { "你好，", "世界。", "再见" })]
    [InlineData("你好，世界。再见", 50f, new[] { "你", "好，", "世", "界。", "再见" })]
    [InlineData("他说：“好的”", 60f, new[] { "他说：", "“好的”" })]
    [InlineData("Orvix 引擎 engine", 90f, new[] { "Orvix 引", "擎 engine" })]
    [InlineData("aaaa bb\u00A0cc", 80f, new[] { "aaaa", "bb\u00A0cc" })]
    public void Wraps_at_allowed_breaks(string text, float width, string[] expected)
    {
        var (_, lines) = Lay(text, width);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncate_drops_lines_that_do_not_fit()
    {
        Assert.Single(Lay("hello world again", 50f, wrap: HorizontalWrapMode.Overflow).Lines);

        // Four lines of 20 need 80; within 45 two of them fit (40) and the third would end at 60.
        var truncated = Lay("a b c d", 10f, height: 45f);
        Assert.Equal(new[] { "a", "b" }, truncated.Lines);
        Assert.Equal(4, Lay("a b c d", 10f, height: 45f, vertical: VerticalWrapMode.Overflow).Lines.Length);
    }

    /// <summary>
    /// "abc" is 30 x 20 in a box of 100 x 100. Centred, x is (100 - 30) / 2 = 35 and the baseline
    /// (100 - 20) / 2 + 16 = 56; at the lower right they are 70 and 80 + 16 = 96.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 16f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 56f)]
    [InlineData(TextAnchor.LowerRight, 70f, 96f)]
    public void Aligns_lines_and_block(TextAnchor anchor, float x, float baseline)
    {
        var (layout, _) = Lay("abc", 100f, height: 100f, anchor: anchor);
        Assert.Equal(x, layout.Glyphs[0].X);
        Assert.Equal(baseline, layout.Glyphs[0].Baseline);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var (layout, _) = Lay("a\nb", 100f, spacing: 1.5f);
        Assert.Equal(30f, layout.Glyphs[1].Baseline - layout.Glyphs[0].Baseline);
        // Spacing counts for both lines in the total height: 2 x 20 x 1.5 = 60.
        Assert.Equal(60f, layout.Height);
    }

    [Fact]
    public void Colour_markup_colours_what_it_encloses_and_bad_tags_stay_literal()
    {
        // Accepted tags yield no glyphs, so indices 0, 1 and 2 are a, b and c. The closing tag
        // after d stays literal too, because its opening tag was refused.
        var (layout, lines) = Lay("a<color=#FF0000>b</color>c<color=nope>d</color> 1<2 </b>", 1000f);
        Assert.Equal("abc<color=nope>d</color> 1<2 </b>", lines[0]);
        Assert.False(layout.Glyphs[0].HasColor);
        Assert.True(layout.Glyphs[1].HasColor);
        Assert.Equal(new Color32(255, 0, 0, 255), layout.Glyphs[1].Color);
        Assert.False(layout.Glyphs[2].HasColor);

        Assert.Equal("<color=red>x</color>", Lay("<color=red>x</color>", 1000f, rich: false).Lines[0]);
        Assert.Equal("Done", RichText.Strip("<color=green>Done</color>"));
    }

    [Fact]
    public void Nested_markup_restores_the_outer_colour_and_sizes_lines()
    {
        var (layout, _) = Lay("<color=#00FF00>a<color=blue>b</color>c</color><size=20>D</size>", 1000f);
        Assert.Equal(new Color32(0, 255, 0, 255), layout.Glyphs[2].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), layout.Glyphs[1].Color);
        Assert.Equal(20, layout.Glyphs[3].Size);
        // The largest glyph sets the height of the line: 2 x 20 = 40, not the 20 of the size 10
        // text.
        Assert.Equal(40f, layout.Height);
    }

    [Fact]
    public void Surrogate_pairs_are_one_character()
    {
        var (layout, _) = Lay("a\U0001F600b", 1000f);
        Assert.Equal(3, layout.Glyphs.Count);
        Assert.Equal(0x1F600, layout.Glyphs[1].Codepoint);
        // SourceIndex counts UTF-16 units: the emoji takes units 1 and 2, so b is at 3 although it
        // is the third glyph.
        Assert.Equal(3, layout.Glyphs[2].SourceIndex);
    }
}
