/*
 * Checks the font class without a canvas: which characters it covers, when glyph data becomes
 * available, how the atlas grows and how bad bytes are refused. A glyph's data can be read only
 * after its character was requested at that size and style, so the tests request first and query
 * afterwards.
 */
using Orvix.Assets;
using Orvix.Tests.Core;

namespace Orvix.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because Font.Default is
/// shared.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FontTests
{
    [Fact]
    public void Default_font_covers_chinese_and_latin_and_reports_prepared_characters()
    {
        var font = Font.Default;
        Assert.True(font.HasCharacter('中'));
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('，'));
        Assert.True(font.HasCharacter('體') && font.HasCharacter('한'));

        // Holds only as long as nothing has requested this character at size 31 from the shared
        // font before.
        Assert.False(font.GetCharacterInfo('测', out _, 31, FontStyle.Normal));
        font.RequestCharactersInTexture("测试A", 31);
        Assert.True(font.GetCharacterInfo('测', out var cjk, 31));
        Assert.True(font.GetCharacterInfo('A', out var latin, 31));
        // A Chinese character is about as wide as the font size, here 31 give or take 2.
        Assert.InRange(cjk.advance, 29, 33);
        Assert.True(latin.advance < cjk.advance);
        Assert.True(cjk.glyphWidth > 20 && cjk.glyphHeight > 20);

        // Style is part of the lookup, so bold has to be requested separately from the normal
        // glyph.
        font.RequestCharactersInTexture("测", 31, FontStyle.Bold);
        Assert.True(font.GetCharacterInfo('测', out var bold, 31, FontStyle.Bold));
        Assert.True(bold.advance > cjk.advance);
    }

    [Fact]
    public void Atlas_opens_new_pages_when_full_without_moving_glyphs()
    {
        // A font of its own starts with an empty atlas, so the page count does not depend on what
        // other tests drew.
        var font = new Font(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", Font.DefaultFontFileName)), "fresh");
        font.RequestCharactersInTexture("一", 120);
        Assert.True(font.GetCharacterInfo('一', out var first, 120));

        // The range starts at U+4E00, which is 一 itself. Taking 200 characters the font really
        // has, at size 120, needs more than one page.
        var many = string.Concat(Enumerable.Range(0x4E00, 3000).Select(c => (char)c).Where(c => font.HasCharacter(c)).Take(200));
        font.RequestCharactersInTexture(many, 120);

        Assert.True(font.atlasPageCount >= 2);
        Assert.True(font.GetCharacterInfo('一', out var again, 120));
        // Same page and same coordinates as before, so text already built against the first page
        // stays valid.
        Assert.Equal(first.uv, again.uv);
        Assert.Equal(0, again.page);
    }

    [Fact]
    public void Bytes_that_are_no_font_give_a_clear_error()
    {
        var error = Assert.Throws<InvalidDataException>(() => new Font([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
        // Checks the wording too, as the exception type alone would not say that the bytes were
        // refused for not being a font.
        Assert.Contains("not a TrueType or OpenType font", error.Message, StringComparison.Ordinal);
    }
}
