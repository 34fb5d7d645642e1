/*
 * Checks how PoParser turns the text of a .po catalogue into entries, and how it refuses malformed
 * text. One test parses a single sample that mixes the supported forms and inspects the entries by
 * position. The other feeds one broken text per case and expects a PackException that names file
 * and line.
 */
using Orvix.Pack;

namespace Tools.Tests.Pack.Catalogues;

public sealed class PoParserTests
{
    [Fact]
    public void Messages_with_context_plurals_continuations_escapes_and_flags_are_read()
    {
        // The raw string leaves backslashes untouched, so the parser itself has to decode \n, \t,
        // \101 and \x42. Entries are checked by index below, so a message inserted here shifts the
        // later assertions.
        var entries = PoParser.Parse("""
            # translator comment
            msgid ""
            msgstr ""
            "Content-Type: text/plain; charset=UTF-8\n"
            "Plural-Forms: nplurals=2; plural=(n != 1);\n"

            #: hall.lua:12
            msgid "开始"
            msgstr "Start"

            msgctxt "table"
            msgid "位置"
            msgstr "Seat"

            msgid "{0} 位玩家"
            msgid_plural "{0} 位玩家"
            msgstr[0] "{0} player"
            msgstr[1] "{0} players"

            #, fuzzy, c-format
            msgid "旧"
            msgstr "Old"

            msgid "多行"
            msgstr ""
            "line one\n"
            "tab\there \"quoted\" back\\slash \101\x42"

            msgid "未翻译"
            msgstr ""
            """, "en.po");

        Assert.Equal(7, entries.Count);
        Assert.True(entries[0].IsHeader);
        Assert.Equal("Content-Type: text/plain; charset=UTF-8\nPlural-Forms: nplurals=2; plural=(n != 1);\n", entries[0].CatalogueValue);
        Assert.Equal(("开始", "Start", 8), (entries[1].CatalogueKey, entries[1].CatalogueValue, entries[1].Line));
        // Context and id are joined by U+0004, while plural ids and plural values are joined by
        // NUL.
        Assert.Equal("table\u0004位置", entries[2].CatalogueKey);
        Assert.Equal(("{0} 位玩家\0{0} 位玩家", "{0} player\0{0} players"), (entries[3].CatalogueKey, entries[3].CatalogueValue));
        Assert.True(entries[4].Fuzzy);
        Assert.False(entries[3].Fuzzy);
        // Octal \101 is 65, "A", and hexadecimal \x42 is 66, "B", hence the trailing "AB".
        Assert.Equal("line one\ntab\there \"quoted\" back\\slash AB", entries[5].CatalogueValue);
        Assert.False(entries[6].IsTranslated);
    }

    [Theory]
    [InlineData("msgstr \"x\"", 1, "msgstr without msgid")]
    [InlineData("msgid \"a\"\nmsgid \"b\"", 2, "a second msgid")]
    [InlineData("msgid \"a\"", 1, "a message without msgstr")]
    [InlineData("msgid \"a\"\nmsgstr \"x\"\n\nmsgid \"a\"\nmsgstr \"y\"", 4, "already defined on line 1")]
    [InlineData("msgid \"a\"\nmsgid_plural \"b\"\nmsgstr[1] \"x\"", 3, "out of order")]
    [InlineData("msgid \"a\"\nmsgid_plural \"b\"\nmsgstr \"x\"", 3, "needs msgstr[0]")]
    [InlineData("msgid \"a\"\nmsgstr[0] \"x\"", 2, "without msgid_plural")]
    [InlineData("msgid \"a\\q\"\nmsgstr \"x\"", 1, "unknown escape")]
    [InlineData("msgid a\nmsgstr \"x\"", 1, "double quotes")]
    [InlineData("\"orphan\"", 1, "continuation")]
    [InlineData("msgid \"a\"\nmsgstr \"x\"\nmsgfoo \"y\"", 3, "unknown keyword")]
    [InlineData("msgctxt \"c\"", 1, "msgctxt without msgid")]
    public void Faults_stop_with_the_file_and_line(string text, int line, string message)
    {
        var ex = Assert.Throws<PackException>(() => PoParser.Parse(text, "kr.po"));
        Assert.StartsWith($"kr.po:{line}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
