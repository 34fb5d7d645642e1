/*
 * Damages a small valid bundle one field at a time and checks both the message and the reported
 * offset. Sample writes two entries with five-byte names, and the Row constants locate their table
 * fields, so changing its names or entry order means changing the constants too. Header and table
 * damage must be caught by BundleFile.Read. Damage inside a compressed payload passes Read and
 * must be caught by GetData.
 */
using System.Buffers.Binary;
using System.Text;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>Damaged and hostile bundle files: each must be refused with a clear message that names the offset.</summary>
public class BundleFileCorpusTests
{
    // Rows: 2 (name size) + name + 1 (kind) + 1 (compression) + 8 (offset) + 8 (length) + 8 (original).
    private const int Row0 = 32;
    /// <summary>
    /// Skips the name size, the five-byte name, and the kind and compression bytes. A row takes 33
    /// bytes, so row 0 spans 32 to 64 and row 1 starts at 65.
    /// </summary>
    private const int Row0Offset = Row0 + 2 + 5 + 2;
    private const int Row0Length = Row0Offset + 8;
    private const int Row0Original = Row0Length + 8;
    private const int Row1 = Row0Original + 8;
    private const int Row1Offset = Row1 + 2 + 5 + 2;

    /// <summary>
    /// The first entry is stored and the second deflated, which lets the tables below damage either
    /// form. Its 300 repeated letters give a known original size.
    /// </summary>
    internal static byte[] Sample() => new BundleFileWriter()
        .Add("a.txt", AssetKind.Text, Encoding.UTF8.GetBytes("hello bundle"))
        .Add("b.txt", AssetKind.Bytes, Encoding.UTF8.GetBytes(new string('b', 300)), BundleCompression.Deflate)
        .ToArray();

    [Fact]
    public void Every_truncation_is_refused()
    {
        byte[] file = Sample();
        for (int length = 0; length < file.Length; length++)
        {
            var ex = Assert.Throws<BundleFormatException>(() => BundleFile.Read(file.AsMemory(0, length)));
            Assert.Contains("truncated", ex.Message, StringComparison.Ordinal);
            // The offset reported is where the available bytes end, not the field that was being
            // read. This includes length 0.
            Assert.Equal(length, ex.Offset);
        }
    }

    /// <summary>
    /// Columns are the damage, the mutation, the expected offset and a message fragment. Two
    /// offsets depend on the written file: -1 stands for the file length and -2 for the data offset
    /// held in row 0. In "last row cut off" the table size becomes 63 instead of 66, leaving row 1
    /// with 30 of its 33 bytes. "Deflate bomb claim" declares 2000 times the compressed length,
    /// beyond the roughly 1032 to 1 that deflate can reach.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, long, string> Damages() => new()
    {
        { "bad magic", f => f[0] = (byte)'X', 0, "bad magic" },
        { "newer version", f => U16(f, 8, 2), 8, "unknown format version 2" },
        { "version 0", f => U16(f, 8, 0), 8, "unknown format version 0" },
        { "unknown flags", f => U16(f, 10, 1), 10, "unknown flags" },
        { "reserved field", f => U32(f, 20, 7), 20, "reserved" },
        { "huge file size", f => U64(f, 24, ulong.MaxValue), -1, "truncated file" },
        { "table past the end", f => U32(f, 16, uint.MaxValue), 16, "runs past the end" },
        { "huge entry count", f => U32(f, 12, uint.MaxValue), 12, "cannot fit" },
        { "fewer entries than rows", f => U32(f, 12, 1), Row1, "unused bytes" },
        { "last row cut off", f => U32(f, 16, Row1 + 31 - 32 - 1), Row1, "cut off" },
        { "empty name", f => U16(f, Row0, 0), Row0, "name of 0 bytes" },
        { "huge name", f => U16(f, Row0, ushort.MaxValue), Row0, "name of 65535 bytes" },
        { "name not UTF-8", f => f[Row0 + 2] = 0xFF, Row0 + 2, "not valid UTF-8" },
        { "unknown kind", f => f[Row0 + 7] = 200, Row0 + 7, "unknown asset kind 200" },
        { "kind 0", f => f[Row0 + 7] = 0, Row0 + 7, "unknown asset kind 0" },
        { "unknown compression", f => f[Row0 + 8] = 9, Row0 + 8, "unknown compression 9" },
        { "offset past the end", f => U64(f, Row0Offset, ulong.MaxValue), Row0Offset, "outside the data area" },
        { "offset inside the table", f => U64(f, Row0Offset, 40), Row0Offset, "outside the data area" },
        { "huge length", f => U64(f, Row0Length, ulong.MaxValue), Row0Length, "runs past the end" },
        { "length one past the end", f => U64(f, Row0Length, (ulong)f.Length), Row0Length, "runs past the end" },
        { "stored size mismatch", f => U64(f, Row0Original, 99), Row0Original, "impossible original size" },
        { "huge original size", f => U64(f, Row1Offset + 16, ulong.MaxValue), Row1Offset + 16, "impossible original size" },
        { "deflate bomb claim", f => U64(f, Row1Offset + 16, (ulong)ReadU64(f, Row1Offset + 8) * 2000), Row1Offset + 16, "impossible original size" },
        { "duplicate names", f => f[Row1 + 2] = (byte)'a', Row1, "duplicate asset name \"a.txt\"" },
        { "overlapping entries", f => U64(f, Row1Offset, (ulong)ReadU64(f, Row0Offset)), -2, "overlap" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_files_are_refused(string damage, Action<byte[]> mutate, long offset, string message)
    {
        byte[] file = Sample();
        mutate(file);

        var ex = Assert.Throws<BundleFormatException>(() => BundleFile.Read(file));

        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // Resolved after the mutation; the overlap case changes row 1 alone, so row 0 still holds
        // its real offset.
        long expected = offset switch { -1 => file.Length, -2 => ReadU64(file, Row0Offset), _ => offset };
        Assert.True(expected == ex.Offset, $"{damage}: offset {ex.Offset}, expected {expected}");
        Assert.StartsWith("Bad bundle file at offset ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Trailing_bytes_are_refused()
    {
        byte[] file = Sample();
        byte[] longer = [.. file, 0];

        var ex = Assert.Throws<BundleFormatException>(() => BundleFile.Read(longer));

        // Points at the first byte beyond the size that the header declares.
        Assert.Equal(file.Length, ex.Offset);
    }

    /// <summary>
    /// These edits leave the table plausible, so Read accepts them. Declaring 301 or 299 for the
    /// 300 real bytes tests both directions. Cutting the stream to 3 bytes claims a ratio of 100,
    /// which Read still allows; its empty fragment leaves the message unchecked.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> DamagedPayloads() => new()
    {
        { "garbage deflate", f => f.AsSpan((int)ReadU64(f, Row1Offset), 4).Fill(0xFF), "damaged compressed data" },
        { "declared too large", f => U64(f, Row1Offset + 16, 301), "decompresses to 300 bytes, the table says 301" },
        { "declared too small", f => U64(f, Row1Offset + 16, 299), "more than the 299 bytes" },
        { "cut compressed stream", f => U64(f, Row1Offset + 8, 3), "" },
    };

    [Theory]
    [MemberData(nameof(DamagedPayloads))]
    public void Damaged_compressed_payloads_are_refused_when_read(string damage, Action<byte[]> mutate, string message)
    {
        byte[] file = Sample();
        mutate(file);
        // Outside the Throws on purpose: opening the file must succeed, because payloads are not
        // decompressed until asked for.
        BundleFile bundle = BundleFile.Read(file);
        BundleEntry entry = bundle.Entries[1];

        var ex = Assert.Throws<BundleFormatException>(() => bundle.GetData(entry));

        Assert.True(entry.Offset == ex.Offset, damage);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // One damaged payload must not stop its neighbour from being read.
        Assert.Equal("hello bundle", Encoding.UTF8.GetString(bundle.GetData(bundle.Entries[0]).Span));
    }

    private static void U16(byte[] f, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(at), v);

    private static void U32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), v);

    private static void U64(byte[] f, int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(at), v);

    /// <summary>
    /// Returns a signed value so that it compares directly with BundleFormatException.Offset.
    /// </summary>
    private static long ReadU64(byte[] f, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));
}
