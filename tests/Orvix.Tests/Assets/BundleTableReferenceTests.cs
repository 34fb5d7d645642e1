/*
 * Checks BundleFile.Read by comparison, on small random bundles whose entry table has been
 * damaged. GenBundle writes a valid file, Damage changes bytes inside its table, and Reference and
 * BundleFile.Read each judge the result. Either outcome becomes one string, the error message or
 * the listing from Describe, so a single equality covers both. RowStarts, Size and FieldsOf find
 * the bytes to damage and believe the sizes they read, so they need the writer's output before any
 * change. A second test looks up fixed names in an undamaged bundle.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using CsCheck;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>
/// The reader's table checks against a plain reader written straight from the format's rules (strings for names, a
/// dictionary for duplicates, a sort for overlaps): for damaged tables of all kinds both refuse with the same
/// message at the same offset, and for sound ones both see the same entries and find the same names.
/// </summary>
public class BundleTableReferenceTests
{
    // Names long enough to cross the eight-byte steps, with multi-byte characters and near-duplicates.
    private static readonly Gen<string> GenName = Gen.String[Gen.Char["ab/.é资x"], 1, 21];

    /// <summary>
    /// Payload bytes stay within 0 to 3, up to 40 of them. A name has at most 21 characters of up
    /// to three UTF-8 bytes, 63 bytes in all, well under the limit of 1024.
    /// </summary>
    private static readonly Gen<byte[]> GenBundle = Gen.Select(GenName, Gen.Int[0, 2], Gen.Byte[0, 3].Array[0, 40]).List[0, 7].Select(entries =>
    {
        var writer = new BundleFileWriter();
        // The first entry of each name wins, so duplicate names can only come from Damage.
        foreach (var (name, compression, payload) in entries.DistinctBy(e => e.Item1, StringComparer.Ordinal))
        {
            writer.Add(name, AssetKind.Bytes, payload, (BundleCompression)compression);
        }

        return writer.ToArray();
    });

    [Fact]
    public void Damaged_and_sound_tables_are_judged_as_the_plain_reader_judges_them()
    {
        // Values 4 and 5 of how take the default branch of Damage, as do the row cases when the
        // bundle has too few rows. Sound tables still occur, for example when the bundle is empty
        // or a row is swapped with itself.
        Gen.Select(GenBundle, Gen.Int[0, 5], Gen.Int.Positive, Gen.Int.Positive, Gen.Byte).Sample((file, how, a, b, value) =>
        {
            byte[] damaged = Damage(file, how, a, b, value);
            string expected = Reference(damaged);
            string actual;
            try
            {
                BundleFile bundle = BundleFile.Read(damaged);
                actual = Describe(bundle.Entries.Select(e => (e.Name, (byte)e.Kind, e.Offset, e.Length)));
                foreach (BundleEntry entry in bundle.Entries)
                {
                    // The lookup must give the very object listed in Entries, not an equal one.
                    Assert.True(bundle.TryGetEntry(entry.Name, out BundleEntry? found) && ReferenceEquals(found, entry), entry.Name);
                    // The longer name may be found only if it is a real entry, as when both "a"
                    // and "ax" were generated.
                    Assert.False(bundle.Contains(entry.Name + "x") && !bundle.Entries.Any(e => e.Name == entry.Name + "x"));
                }
            }
            catch (BundleFormatException ex)
            {
                // Only the format error counts as a refusal; another exception type escapes and
                // fails the test.
                actual = ex.Message;
            }

            Assert.Equal(expected, actual);
        }, iter: 20000);
    }

    [Fact]
    public void Names_are_found_exactly_and_only_as_written()
    {
        // The lengths 7, 8, 9, 16 and 17 sit on both sides of the eight-byte steps, and several
        // names are prefixes of others.
        string[] names = ["a", "ab", "abc", "abcd", "abcdefg", "abcdefgh", "abcdefghi", "abcdefghijklmnop", "abcdefghijklmnopq", "资源/图", "é", "卡牌/背面.png"];
        var writer = new BundleFileWriter();
        foreach (string name in names)
        {
            writer.Add(name, AssetKind.Bytes, [1]);
        }

        BundleFile bundle = BundleFile.Read(writer.ToArray());

        foreach (string name in names)
        {
            Assert.True(bundle.TryGetEntry(name, out BundleEntry? entry), name);
            Assert.Equal(name, entry.Name);
        }

        // Near misses: a byte longer or shorter, other case, a lone surrogate (which a lenient encoder would turn
        // into U+FFFD), the empty name and one longer than any name can be.
        foreach (string miss in new[] { "abcdefghijklmno", "abcdefghijklmnopqr", "ABC", "\ud800", "", new string('a', 2000), "资源/图 " })
        {
            Assert.False(bundle.Contains(miss), miss);
        }

        Assert.Throws<ArgumentNullException>(() => bundle.Contains(null!));
    }

    /// <summary>
    /// Works on a clone, keeps the file's length and writes only inside the table, because
    /// Reference takes the header as sound. Both a and b must not be negative, since their
    /// remainders serve as indexes.
    /// </summary>
    private static byte[] Damage(byte[] file, int how, int a, int b, byte value)
    {
        byte[] copy = (byte[])file.Clone();
        List<int> rows = RowStarts(copy);
        switch (how)
        {
            case 0 when rows.Count > 1:
                // Swap two rows' offsets: a table out of offset order, which may then overlap.
                (int x, int y) = (rows[a % rows.Count], rows[b % rows.Count]);
                // The two bytes skipped are the kind and the compression; the eight after them
                // hold the offset.
                Span<byte> ox = copy.AsSpan(FieldsOf(copy, x) + 2, 8);
                Span<byte> oy = copy.AsSpan(FieldsOf(copy, y) + 2, 8);
                byte[] keep = ox.ToArray();
                oy.CopyTo(ox);
                keep.CopyTo(oy);
                return copy;
            case 1 when rows.Count > 1:
                // Give one row another row's name bytes, or a byte of it changed (duplicates, near-duplicates).
                (int from, int to) = (rows[a % rows.Count], rows[b % rows.Count]);
                // The shorter size keeps the copy inside the target's name. Equal sizes give a
                // true duplicate, while "ab" over "abcd" replaces only the first two bytes.
                int length = Math.Min(Size(copy, from), Size(copy, to));
                copy.AsSpan(from + 2, length).CopyTo(copy.AsSpan(to + 2));
                if (value % 2 == 1)
                {
                    // An odd value keeps its lowest bit under the mask, so the byte does change,
                    // and its top bit stays as it was.
                    copy[to + 2 + (a % length)] ^= (byte)(value & 0x7F);
                }

                return copy;
            case 2 when rows.Count > 0:
                // A byte of a name, where the UTF-8 check looks.
                int row = rows[a % rows.Count];
                copy[row + 2 + (b % Size(copy, row))] = value;
                return copy;
            case 3 when rows.Count > 0:
                // A field of a row: sizes, kinds, offsets and lengths.
                int at = rows[a % rows.Count] + (b % (Size(copy, rows[a % rows.Count]) + 28));
                copy[at] = value;
                return copy;
            default:
                int tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(16));
                if (tableSize > 0)
                {
                    // Setting the lowest bit makes the XOR operand nonzero, so this always changes
                    // a byte.
                    copy[32 + (a % tableSize)] ^= (byte)(value | 1);
                }

                return copy;
        }
    }

    private static int Size(byte[] file, int row) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(row));

    private static int FieldsOf(byte[] file, int row) => row + 2 + Size(file, row);

    /// <summary>
    /// Rows start at 32, after the header. Past the name come 26 bytes: kind, compression and three
    /// eight-byte numbers. With a five-byte name the next row starts at 32 + 2 + 5 + 26 = 65.
    /// </summary>
    private static List<int> RowStarts(byte[] file)
    {
        var rows = new List<int>();
        int count = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        int pos = 32;
        for (int i = 0; i < count; i++)
        {
            rows.Add(pos);
            pos = FieldsOf(file, pos) + 26;
        }

        return rows;
    }

    private static string Describe(IEnumerable<(string Name, byte Kind, long Offset, long Length)> entries) =>
        string.Join("|", entries.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Name},{e.Kind},{e.Offset},{e.Length}")));

    // The table rules read plainly, for a file whose header is sound (the damage stays inside the table).
    private static string Reference(byte[] file)
    {
        long fileSize = file.Length;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        long dataStart = 32 + BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        // The second argument makes invalid bytes throw instead of turning into U+FFFD.
        var strict = new UTF8Encoding(false, true);
        var rows = new List<(int Index, string Name, byte Kind, long Offset, long Length)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        long pos = 32;
        string Bad(long at, string text) => string.Create(CultureInfo.InvariantCulture, $"Bad bundle file at offset {at}: {text}");
        for (int i = 0; i < count; i++)
        {
            long rowStart = pos;
            // The smallest row is 29 bytes: two for the size, one of name and 26 of fields. The
            // order of this and the later checks decides which fault is reported when a row has
            // several.
            if (dataStart - pos < 29)
            {
                return Bad(pos, $"entry {i} is cut off by the end of the entry table.");
            }

            int nameSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan((int)pos));
            if (nameSize is 0 or > 1024)
            {
                return Bad(pos, string.Create(CultureInfo.InvariantCulture, $"entry {i} has a name of {nameSize} bytes (1 to 1024 allowed)."));
            }

            if (dataStart - pos < 28 + nameSize)
            {
                return Bad(pos, $"entry {i} is cut off by the end of the entry table.");
            }

            pos += 2;
            string name;
            try
            {
                name = strict.GetString(file, (int)pos, nameSize);
            }
            catch (DecoderFallbackException)
            {
                return Bad(pos, $"entry {i} has a name that is not valid UTF-8.");
            }

            pos += nameSize;
            byte kind = file[pos];
            if (!Enum.IsDefined((AssetKind)kind))
            {
                return Bad(pos, $"entry \"{name}\" has an unknown asset kind {kind}.");
            }

            byte compression = file[pos + 1];
            if (!Enum.IsDefined((BundleCompression)compression))
            {
                return Bad(pos + 1, $"entry \"{name}\" has an unknown compression {compression}.");
            }

            pos += 2;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)pos));
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)pos + 8));
            ulong original = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)pos + 16));
            // Compared unsigned, so an offset with its top bit set counts as huge, not negative.
            // An offset equal to the file size passes, which leaves room only for an empty entry.
            if (offset < (ulong)dataStart || offset > (ulong)fileSize)
            {
                return Bad(pos, string.Create(CultureInfo.InvariantCulture, $"entry \"{name}\" starts at {offset}, outside the data area {dataStart}..{fileSize}."));
            }

            // Subtracting avoids the overflow that offset + length could have, and cannot wrap
            // because offset is at most fileSize here.
            if (length > (ulong)fileSize - offset)
            {
                return Bad(pos + 8, string.Create(CultureInfo.InvariantCulture, $"entry \"{name}\" of {length} bytes at {offset} runs past the end of the file ({fileSize} bytes)."));
            }

            // For compression 1, ten stored bytes may declare at most 10 * 1032 + 64 = 10384. The
            // product cannot overflow, as length was already held to the file size.
            bool impossible = compression switch
            {
                0 => original != length,
                1 => original > (256UL << 20) || original > (length * 1032) + 64,
                _ => original > (256UL << 20),
            };
            if (impossible)
            {
                return Bad(pos + 16, string.Create(CultureInfo.InvariantCulture, $"entry \"{name}\" declares an impossible original size of {original} bytes for {length} stored bytes."));
            }

            pos += 24;
            // Checked after the row's fields, so a bad field in a duplicate row is reported first.
            if (!seen.TryAdd(name, i))
            {
                return Bad(rowStart, string.Create(CultureInfo.InvariantCulture, $"duplicate asset name \"{name}\" (entry {i})."));
            }

            rows.Add((i, name, kind, (long)offset, (long)length));
        }

        if (pos != dataStart)
        {
            return Bad(pos, string.Create(CultureInfo.InvariantCulture, $"{dataStart - pos} unused bytes at the end of the entry table."));
        }

        // Equal offsets keep table order, which settles the order of the two names in the message.
        var byOffset = rows.OrderBy(r => r.Offset).ThenBy(r => r.Index).ToList();
        for (int k = 1, furthest = 0; k < byOffset.Count; k++)
        {
            // An empty entry covers no bytes, so it overlaps nothing and must not become furthest.
            if (byOffset[k].Length == 0)
            {
                continue;
            }

            // An entry at 100 of 20 bytes ends at 120, so a next one at 110 overlaps and one at
            // 120 does not. Without overlaps so far, the last non-empty entry is also the one that
            // ends furthest.
            if (byOffset[furthest].Offset + byOffset[furthest].Length > byOffset[k].Offset)
            {
                return Bad(byOffset[k].Offset, $"entries \"{byOffset[furthest].Name}\" and \"{byOffset[k].Name}\" overlap.");
            }

            furthest = k;
        }

        return Describe(rows.Select(r => (r.Name, r.Kind, r.Offset, r.Length)));
    }
}
