/*
 * Tests the reader and writer of gettext MO catalogues against each other and against outside
 * tools. msgfmt compiles a catalogue for MoFile to read, and Python's gettext reads one made by
 * MoWriter, so an error shared by both classes would still show. The remaining tests take MoWriter
 * output, damage chosen bytes and check whether Parse returns 0 or -1 and what it logs. The tools
 * run as child processes in a temporary folder that Dispose removes.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Orvix;
using Runtime;

namespace Shell.Tests.localization;

public sealed class MoFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mofile-").FullName;
    private readonly CaptureLogSink log = new();

    /// <summary>
    /// The sink is registered with the shared Log, so Dispose has to remove it again.
    /// </summary>
    public MoFileTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Catalogue_from_msgfmt_with_plural_context_and_header_parses()
    {
        var mo = CompileWithMsgfmt("""
            msgid ""
            msgstr ""
            "Content-Type: text/plain; charset=UTF-8\n"
            "Language: en\n"
            "PO-Revision-Date: 2026-01-01 10:30+0000\n"

            msgid "开始游戏"
            msgstr "Start game"

            msgid "空的"
            msgstr ""

            msgctxt "button"
            msgid "确定"
            msgstr "OK"

            msgid "一张牌"
            msgid_plural "%d张牌"
            msgstr[0] "one card"
            msgstr[1] "%d cards"
            """);
        var file = new MoFile(mo);

        // Null makes Parse read the path given to the constructor; other tests pass the bytes and
        // leave that path empty.
        Assert.Equal(0, file.Parse(null));
        Assert.Equal("Start game", file.Query("开始游戏"));
        Assert.Equal("OK", file.Query("button\u0004确定"));
        Assert.Equal("one card\0%d cards", file.Query("一张牌\0%d张牌"));
        Assert.Equal("未知", file.Query("未知"));
        Assert.Equal(string.Empty, file.Query(string.Empty));
        Assert.Equal(" text/plain; charset=UTF-8", file.GetHeader("Content-Type"));
        // A header value keeps its leading space and ends at the next colon, so "10:30+0000" is
        // cut to "10".
        Assert.Equal(" 2026-01-01 10", file.GetHeader("PO-Revision-Date"));
        // 2500072158 is the little-endian MO magic 0x950412DE in decimal, followed by format
        // revision 0.
        Assert.Contains(log.Messages, m => m.StartsWith("2500072158 0 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Entry_with_empty_translation_translates_to_empty()
    {
        // msgfmt drops untranslated entries, so this catalogue comes from our writer.
        var file = new MoFile(string.Empty);
        Assert.Equal(0, file.Parse(MoWriter.Write([new("空的", string.Empty), new("有", "yes")])));
        Assert.Equal(string.Empty, file.Query("空的"));
        Assert.Equal("yes", file.Query("有"));
    }

    [Fact]
    public void Writer_output_reads_back_in_python_gettext()
    {
        var bytes = MoWriter.Write(
        [
            new(string.Empty, "Content-Type: text/plain; charset=UTF-8\nPlural-Forms: nplurals=2; plural=(n != 1);\n"),
            new("开始游戏", "Start game"),
            new("button\u0004确定", "OK"),
            new("一张牌\0%d张牌", "one card\0%d cards"),
        ]);
        var path = Path.Combine(dir, "w.mo");
        File.WriteAllBytes(path, bytes);
        var script = "import gettext,sys\n" +
                     "t=gettext.GNUTranslations(open(sys.argv[1],'rb'))\n" +
                     "print(t.gettext('开始游戏'));print(t.pgettext('button','确定'));print(t.ngettext('一张牌','%d张牌',5))\n";
        // For a count of 5 the rule n != 1 gives index 1, so Python picks the second form, "%d
        // cards".
        var output = Run("python3", ["-c", script, path]);
        Assert.Equal(["Start game", "OK", "%d cards"], output.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Writer_is_deterministic_and_rejects_duplicates()
    {
        KeyValuePair<string, string>[] entries = [new("b", "2"), new("a", "1")];
        // Reversed input gives identical bytes, so the output does not depend on the order of the
        // entries.
        Assert.Equal(MoWriter.Write(entries), MoWriter.Write(entries.Reverse()));
        Assert.Throws<ArgumentException>(() => MoWriter.Write([new("a", "1"), new("a", "2")]));
    }

    [Fact]
    public void Empty_catalogue_parses_and_translates_nothing()
    {
        var file = new MoFile(string.Empty);
        Assert.Equal(0, file.Parse(MoWriter.Write([])));
        Assert.Equal("x", file.Query("x"));
    }

    [Fact]
    public void Missing_file_and_wrong_magic_fail_without_a_message()
    {
        Assert.Null(MoFile.Load(Path.Combine(dir, "nothing.mo")));
        var bigEndian = MoWriter.Write([new("a", "b")]);
        // Swapping the byte order of the magic makes the file look big-endian, which the reader
        // refuses.
        BinaryPrimitives.WriteUInt32BigEndian(bigEndian, MoFile.LE_MAGIC);
        Assert.Equal(-1, new MoFile(string.Empty).Parse(bigEndian));
        Assert.Equal(-1, new MoFile(string.Empty).Parse([0x95, 0x04]));
        // A wrong or too short magic returns -1 silently; damage behind a valid magic is logged,
        // as the next test checks.
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Error while parsing: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Offsets follow the MO layout: the count at 8, the original table's offset at 12, the
    /// translation table's at 16. The original table starts at 28 with 8 bytes per entry, length
    /// first and string offset second, so 28 + 4 is the first string's offset. A table at b.Length
    /// - 4 leaves room for half an entry.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated header", b => b[..12] },
        { "negative count", b => Patch(b, 8, -1) },
        { "count too large for the data", b => Patch(b, 8, 100_000_000) },
        { "original table past the end", b => Patch(b, 12, b.Length - 4) },
        { "negative table offset", b => Patch(b, 16, -8) },
        { "negative string offset", b => Patch(b, 28 + 4, -5) },
        { "negative string length", b => Patch(b, 28, -2) },
        { "repeated original", b => Repeat(b) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_catalogue_returns_minus_one_and_logs_the_error(string damage, Func<byte[], byte[]> corrupt)
    {
        var bytes = corrupt(MoWriter.Write([new("a", "1"), new("b", "2")]));
        Assert.Equal(-1, new MoFile(string.Empty).Parse(bytes));
        Assert.True(log.Messages.Any(m => m.StartsWith("Error while parsing: ", StringComparison.Ordinal)), damage);
    }

    [Fact]
    public void Every_truncation_inside_the_tables_fails_and_a_cut_last_string_still_parses()
    {
        var whole = MoWriter.Write([new(string.Empty, "Language: en\n"), new("开始", "start"), new("结束", "end")]);
        // Three entries take 8 bytes in each of two tables, so the tables end at 28 + 48 = 76 and
        // each length from 0 to 75 must fail.
        const int tablesEnd = 28 + (3 * 8 * 2);
        for (var length = 0; length < tablesEnd; length++)
        {
            Assert.True(new MoFile(string.Empty).Parse(whole[..length]) == -1, $"truncated to {length} bytes");
        }

        // Past the tables only strings are cut; losing the last terminator loses nothing.
        var cut = new MoFile(string.Empty);
        Assert.Equal(0, cut.Parse(whole[..^1]));
        Assert.Equal("end", cut.Query("结束"));
    }

    [Fact]
    public void String_running_past_the_end_is_cut_at_the_end()
    {
        var bytes = MoWriter.Write([new("a", "long translation")]);
        // With one entry the original table fills bytes 28 to 35, so the translation's length
        // field is at 36.
        var translationEntry = 28 + 8;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(translationEntry), 10_000);
        var file = new MoFile(string.Empty);
        Assert.Equal(0, file.Parse(bytes));
        // The cut at the end of the data takes in the string's terminator, which TrimEnd removes
        // before comparing.
        Assert.Equal("long translation", file.Query("a").TrimEnd('\0'));
    }

    [Fact]
    public void Header_line_without_colon_fails_the_parse()
    {
        var bytes = MoWriter.Write([new(string.Empty, "Language en\n")]);
        // The header entry is read during Parse, so one malformed line there fails the whole
        // catalogue.
        Assert.Equal(-1, new MoFile(string.Empty).Parse(bytes));
    }

    private static byte[] Patch(byte[] bytes, int offset, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    // Point the second original at the first one's text, so both entries carry the same key.
    private static byte[] Repeat(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        copy.AsSpan(28, 8).CopyTo(copy.AsSpan(36));
        return copy;
    }

    private string CompileWithMsgfmt(string po)
    {
        var poPath = Path.Combine(dir, "c.po");
        var moPath = Path.Combine(dir, "c.mo");
        // Keeps carriage returns and a byte order mark out of the file that msgfmt reads.
        File.WriteAllText(poPath, po.Replace("\r", string.Empty, StringComparison.Ordinal) + "\n", new UTF8Encoding(false));
        Run("msgfmt", ["-o", moPath, poPath]);
        return moPath;
    }

    /// <summary>
    /// Needs the tool on the search path, as Process.Start throws otherwise. A non-zero exit code
    /// fails the test and shows the tool's error output.
    /// </summary>
    private static string Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Makes Python print UTF-8 whatever the locale, to match the encoding used to read its
        // output.
        start.Environment["PYTHONIOENCODING"] = "utf-8";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), tool + " did not finish");
        Assert.True(process.ExitCode == 0, $"{tool} failed: {error}");
        return output;
    }
}
