/*
 * Checks CommonUtils.CalculateTextLengh in two ways: against the sum of the font's own advances,
 * and by comparing the widths of different texts and sizes. A null or empty text must measure
 * zero.
 */
using Orvix;
using Orvix.Assets;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Utils;

public sealed class CommonUtilsTests : ShellEngineTestBase
{
    [Theory]
    [InlineData("", 24, FontStyle.Normal)]
    [InlineData("Niu Niu 牛牛", 24, FontStyle.Normal)]
    [InlineData("Niu Niu 牛牛", 48, FontStyle.Bold)]
    [InlineData("🂡A", 30, FontStyle.Normal)]
    public void Text_width_is_the_sum_of_the_font_advances_at_that_size_and_style(string text, int size, FontStyle style)
    {
        var font = Font.Default;
        var width = CommonUtils.CalculateTextLengh(text, font, size, style);

        var expected = 0;
        // Runes, not chars: the playing card in the test data is a surrogate pair and has to count
        // as one character.
        foreach (var rune in text.EnumerateRunes())
        {
            // Asked only after the measuring call, because the lookup succeeds just for characters
            // already prepared at this size and style.
            Assert.True(font.GetCharacterInfo(rune.Value, out var info, size, style), $"'{rune}' was not prepared");
            expected += info.advance;
        }

        Assert.Equal(expected, width);
        Assert.Equal(text.Length == 0, width == 0);
    }

    [Fact]
    public void Wider_text_and_larger_sizes_measure_wider()
    {
        var font = Font.Default;
        var narrow = CommonUtils.CalculateTextLengh("iiii", font, 24, FontStyle.Normal);
        var wide = CommonUtils.CalculateTextLengh("WWWW", font, 24, FontStyle.Normal);
        var chinese = CommonUtils.CalculateTextLengh("牛牛牛牛", font, 24, FontStyle.Normal);
        Assert.True(narrow < wide && wide <= chinese, $"{narrow} {wide} {chinese}");
        // Han characters are one em wide.
        Assert.InRange(chinese, (4 * 24) - 4, (4 * 24) + 4);
        Assert.InRange(CommonUtils.CalculateTextLengh("牛牛牛牛", font, 48, FontStyle.Normal), (2 * chinese) - 4, (2 * chinese) + 4);
        Assert.Equal(0, CommonUtils.CalculateTextLengh(null, font, 24, FontStyle.Normal));
    }
}
