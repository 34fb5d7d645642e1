/*
 * Damages one thing at a time in a valid font or Ogg file and expects InvalidDataException from
 * the decoder. Table finds font tables and Pages finds Ogg pages, so each case can aim at an exact
 * field. Other tests run the undamaged seeds and the image header reader, which shows that the
 * refusals come from the damage.
 */
using System.Buffers.Binary;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>Small hostile files of each kind a bundle carries, each refused with a format error and never hanging.</summary>
public sealed class HostileFileTests
{
    private static byte[] TinyTtf() => File.ReadAllBytes(DecoderFuzzTests.FixturePath("tiny.ttf"));

    /// <summary>
    /// Walks the font's table directory: the count is at byte 4 and the 16-byte records start at
    /// 12, each with its tag first, the table's offset at +8 and its length at +12. Record is
    /// returned too, so that a test can rewrite the directory entry itself.
    /// </summary>
    private static (int Offset, int Length, int Record) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)), record);
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    public static TheoryData<string> HostileFonts() => ["table past the end", "truncated", "composite refers to itself", "loca past glyf", "zero units per em"];

    [Theory]
    [MemberData(nameof(HostileFonts))]
    public void Hostile_fonts_are_refused(string damage)
    {
        var font = TinyTtf();
        switch (damage)
        {
            case "table past the end":
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "glyf").Record + 8), 0x7FFF0000);
                break;
            case "truncated":
                // Keeps only the first 12 bytes of the glyph table, while the directory still
                // declares its full length.
                font = font[..(Table(font, "glyf").Offset + 12)];
                break;
            case "composite refers to itself":
                // Glyph 3 ("C") is the composite; point its first component at itself.
                var (glyf, _, _) = Table(font, "glyf");
                var (loca, _, _) = Table(font, "loca");
                // The head table says whether loca holds four-byte offsets or two-byte halves of
                // offsets. Entry 3 is therefore at byte 12 or at byte 6, and the short form is
                // doubled.
                var longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;
                var start = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 12)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 6)) * 2;
                // A negative contour count marks a composite glyph; this stops the test if the
                // seed font ever changes.
                Assert.True(BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(glyf + start)) < 0);
                // Ten bytes of glyph header and two of component flags come before the component's
                // glyph index.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(glyf + start + 12), 3);
                break;
            case "loca past glyf":
                var locaTable = Table(font, "loca");
                // The last loca entry is the end of the last glyph. In the two-byte form 0xFFFF
                // means 131070.
                font.AsSpan(locaTable.Offset + locaTable.Length - 2, 2).Fill(0xFF);
                break;
            default:
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 18), 0);
                break;
        }

        // The constructor itself must refuse, before a glyph is asked for.
        var error = Assert.Throws<InvalidDataException>(() => new FontFace(font));
        Assert.StartsWith("The font", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("tiny.ttf")]
    [InlineData("tiny.otf")]
    public void The_seed_fonts_draw(string name)
    {
        using var face = new FontFace(File.ReadAllBytes(DecoderFuzzTests.FixturePath(name)));
        var glyph = face.FindGlyph(name.EndsWith(".ttf", StringComparison.Ordinal) ? 'C' : '你');
        // Glyph 0 stands for a character the font lacks, and drawing it would prove nothing.
        Assert.NotEqual(0, glyph);
        var (x0, y0, x1, y1) = face.GetBitmapBox(glyph, face.ScaleFor(32));
        var coverage = new byte[(x1 - x0) * (y1 - y0)];
        face.Rasterize(glyph, face.ScaleFor(32), coverage, x1 - x0, y1 - y0, x1 - x0);
        Assert.Contains(coverage, b => b > 200);
    }

    [Fact]
    public void An_eight_byte_jpeg_is_refused()
    {
        // The segment after the start marker declares 16 bytes, but only four of them are present.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46];
        Assert.False(ImageHeader.TryRead(jpeg, out _, out _));
        Assert.False(ImageCodec.TryDecode(jpeg, out _, out _, out _, out var error));
        Assert.Equal("not a readable PNG or JPEG image", error);
    }

    [Fact]
    public void Image_headers_give_the_declared_size()
    {
        var png = ImageCodec.EncodePng(3, 2, TextureFormat.RGBA32, new byte[24]);
        var jpeg = ImageCodec.EncodeJpg(9, 17, TextureFormat.RGB24, new byte[9 * 17 * 3], 80);
        Assert.True(ImageHeader.TryRead(png, out var w, out var h) && (w, h) == (3, 2));
        // Neither 9 nor 17 is a multiple of eight, so a size rounded up to whole blocks would
        // show.
        Assert.True(ImageHeader.TryRead(jpeg, out w, out h) && (w, h) == (9, 17));
        Assert.True(ImageHeader.IsWholePng(png));
        Assert.False(ImageHeader.IsWholePng(png[..^1]));
    }

    public static TheoryData<string> HostileOggs() => ["truncated", "checksum wrong", "pages swapped", "second stream", "garbage after the end"];

    [Theory]
    [MemberData(nameof(HostileOggs))]
    public void Hostile_ogg_files_are_refused(string damage)
    {
        var ogg = BundleTestData.Ogg();
        var pages = Pages(ogg);
        // Swapped pages keep their own valid checksums, so only their order is wrong. The garbage
        // is six bytes, too short for a 27-byte page header.
        byte[] damaged = damage switch
        {
            "truncated" => ogg[..^5],
            "checksum wrong" => Flip(ogg, pages[1].Offset + 30),
            "pages swapped" => [.. ogg[..pages[1].Offset], .. ogg.AsSpan(pages[2].Offset, pages[2].Length), .. ogg.AsSpan(pages[1].Offset, pages[1].Length), .. ogg[(pages[2].Offset + pages[2].Length)..]],
            "second stream" => WithSerial(ogg, pages[^1], 0x12345678),
            _ => [.. ogg, .. "OggS"u8, 0, 0],
        };

        Assert.Throws<InvalidDataException>(() => OggVorbisCodec.DecodeSamples(damaged));
        // The untouched seed must still decode, otherwise the refusal above would say nothing
        // about the damage.
        Assert.True(OggVorbisCodec.DecodeSamples(ogg).Samples.Length > 0);
    }

    [Theory]
    [InlineData("hang-setup.ogg")]
    [InlineData("huge-comments.ogg")]
    [InlineData("slow-decode.ogg")]
    public void Ogg_files_that_hung_or_stalled_the_decoder_are_refused(string name)
    {
        Assert.Throws<InvalidDataException>(() => OggVorbisCodec.DecodeSamples(File.ReadAllBytes(DecoderFuzzTests.FixturePath(name))));
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] WithSerial(byte[] file, (int Offset, int Length) page, uint serial)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(page.Offset + 14), serial);
        // Comes after the serial is written because the checksum covers it; the page is then valid
        // except for belonging to another stream.
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(page.Offset + 22), OggPages.Checksum(copy.AsSpan(page.Offset, page.Length)));
        return copy;
    }

    /// <summary>
    /// A page is 27 header bytes, one size byte per segment, then the segments. Sizes 255 and 10
    /// give 27 + 2 + 265 = 294. The walk has no bounds checks of its own, so it needs an undamaged
    /// file.
    /// </summary>
    private static List<(int Offset, int Length)> Pages(byte[] ogg)
    {
        var pages = new List<(int, int)>();
        for (var at = 0; at < ogg.Length;)
        {
            int segments = ogg[at + 26];
            var length = 27 + segments + ogg.AsSpan(at + 27, segments).ToArray().Sum(b => b);
            pages.Add((at, length));
            at += length;
        }

        Assert.True(pages.Count >= 3, "the seed needs three pages");
        return pages;
    }
}
