using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Orvix.Assets;

public sealed partial class BundleFile
{
    // Opening a bundle checks every row of its table, so the checks are written to cost a few nanoseconds a row:
    // no string or object is made for a row (names are decoded when an entry is first asked for), names are
    // checked for UTF-8 and hashed in one pass over their bytes, and duplicates are found in an open-addressing
    // table of row numbers. The hash is keyed per process so that a hostile table cannot be built to collide.
    private static readonly ulong HashKey = (ulong)Random.Shared.NextInt64() ^ ((ulong)Random.Shared.NextInt64() << 17);

    private static readonly bool[] KnownKinds = Known<AssetKind>();
    private static readonly bool[] KnownCompressions = Known<BundleCompression>();

    private static bool[] Known<T>() where T : struct, Enum
    {
        bool[] known = new bool[256];
        foreach (T value in Enum.GetValues<T>())
        {
            known[Convert.ToByte(value, System.Globalization.CultureInfo.InvariantCulture)] = true;
        }

        return known;
    }

    /// <summary>
    /// The checked table: where each row starts, and the name hash slots (the name's hash in the high half, so
    /// most probes end without comparing names; the row number + 1 in the low half, 0 for an empty slot).
    /// </summary>
    private readonly record struct Table(int[] Rows, ulong[] Slots);

    private static Table ReadRows(ReadOnlySpan<byte> span, int count, long tableEnd, long dataStart, long fileSize)
    {
        int[] rows = new int[count];
        ulong[] slots = new ulong[SlotCount(count)];
        ref byte table = ref MemoryMarshal.GetReference(span);
        int mask = slots.Length - 1;
        int end = (int)tableEnd;
        int pos = BundleLayout.HeaderSize;

        // Files are written in offset order; the overlap check then runs along the rows and only a file that is
        // not pays for a sort. Like the sorted check, an overlap is reported only once every row has passed.
        bool ordered = true;
        long previousOffset = 0;
        int furthest = 0;
        long furthestEnd = 0;
        int overlapA = -1;
        int overlapB = -1;

        for (int i = 0; i < count; i++)
        {
            int rowStart = pos;
            // The checks are combined so that a sound row costs few branches; a row that fails any of them is
            // checked again, one check at a time in the order of the format, to name the first fault.
            if (end - pos < BundleLayout.MinRowSize)
            {
                throw RowError(span, i, rowStart, end, dataStart, fileSize);
            }

            int nameSize = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref table, pos));
            if (!BitConverter.IsLittleEndian)
            {
                nameSize = BinaryPrimitives.ReverseEndianness((ushort)nameSize);
            }

            if ((uint)(nameSize - 1) >= BundleLayout.MaxNameBytes || end - pos < BundleLayout.FixedRowSize + nameSize)
            {
                throw RowError(span, i, rowStart, end, dataStart, fileSize);
            }

            // Both size checks have passed: every byte of the row up to its last field is inside the span.
            pos += 2;
            ReadOnlySpan<byte> name = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref table, pos), nameSize);
            ulong hash = HashName(name, out bool ascii);
            pos += nameSize;
            byte kind = Unsafe.Add(ref table, pos);
            byte compression = Unsafe.Add(ref table, pos + 1);
            ulong offset = LittleEndian64(ref Unsafe.Add(ref table, pos + 2));
            ulong length = LittleEndian64(ref Unsafe.Add(ref table, pos + 10));
            ulong original = LittleEndian64(ref Unsafe.Add(ref table, pos + 18));
            bool bad = !KnownKinds[kind] | !KnownCompressions[compression] | (offset < (ulong)dataStart) | (offset > (ulong)fileSize) |
                (length > (ulong)fileSize - offset) | ImpossibleOriginal(compression, length, original);
            if (bad || (!ascii && !Utf8.IsValid(name)))
            {
                throw RowError(span, i, rowStart, end, dataStart, fileSize);
            }

            pos += 26;
            rows[i] = rowStart;

            ulong tag = hash & 0xFFFFFFFF00000000;
            int slot = (int)hash & mask;
            while (slots[slot] != 0)
            {
                if ((slots[slot] & 0xFFFFFFFF00000000) == tag && NameAt(span, rows[(int)(uint)slots[slot] - 1]).SequenceEqual(name))
                {
                    throw new BundleFormatException(Invariant($"duplicate asset name \"{NameText(name)}\" (entry {i})."), rowStart);
                }

                slot = (slot + 1) & mask;
            }

            slots[slot] = tag | (uint)(i + 1);

            if (ordered)
            {
                long at = (long)offset;
                if (i == 0)
                {
                    furthestEnd = at + (long)length;
                }
                else if (at < previousOffset)
                {
                    ordered = false;
                }
                else if (length != 0)
                {
                    if (overlapA < 0 && furthestEnd > at)
                    {
                        overlapA = furthest;
                        overlapB = i;
                    }

                    furthest = i;
                    furthestEnd = at + (long)length;
                }

                previousOffset = at;
            }
        }

        if (pos != end)
        {
            throw new BundleFormatException(Invariant($"{end - pos} unused bytes at the end of the entry table."), pos);
        }

        if (!ordered)
        {
            (overlapA, overlapB) = FindOverlapUnordered(span, rows);
        }

        if (overlapA >= 0)
        {
            throw new BundleFormatException(
                Invariant($"entries \"{NameText(NameAt(span, rows[overlapA]))}\" and \"{NameText(NameAt(span, rows[overlapB]))}\" overlap."),
                OffsetAt(span, rows[overlapB]));
        }

        return new Table(rows, slots);
    }

    // Deflate cannot expand more than MaxDeflateRatio to 1; no stored size may claim more than a reader allows.
    private static bool ImpossibleOriginal(byte compression, ulong length, ulong original) => (BundleCompression)compression switch
    {
        BundleCompression.None => original != length,
        BundleCompression.Deflate => original > BundleLayout.MaxOriginalLength || original > (length * BundleLayout.MaxDeflateRatio) + 64,
        _ => original > BundleLayout.MaxOriginalLength,
    };

    // The first fault of a row that failed the combined checks, found one check at a time in the format's order.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BundleFormatException RowError(ReadOnlySpan<byte> span, int i, int pos, int end, long dataStart, long fileSize)
    {
        if (end - pos < BundleLayout.MinRowSize)
        {
            return new BundleFormatException(Invariant($"entry {i} is cut off by the end of the entry table."), pos);
        }

        int nameSize = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        if (nameSize == 0 || nameSize > BundleLayout.MaxNameBytes)
        {
            return new BundleFormatException(Invariant($"entry {i} has a name of {nameSize} bytes (1 to {BundleLayout.MaxNameBytes} allowed)."), pos);
        }

        if (end - pos < BundleLayout.FixedRowSize + nameSize)
        {
            return new BundleFormatException(Invariant($"entry {i} is cut off by the end of the entry table."), pos);
        }

        pos += 2;
        ReadOnlySpan<byte> name = span.Slice(pos, nameSize);
        if (!Utf8.IsValid(name))
        {
            return NotUtf8(name, i, pos);
        }

        pos += nameSize;
        byte kind = span[pos];
        if (!KnownKinds[kind])
        {
            return new BundleFormatException(Invariant($"entry \"{NameText(name)}\" has an unknown asset kind {kind}."), pos);
        }

        pos += 1;
        byte compression = span[pos];
        if (!KnownCompressions[compression])
        {
            return new BundleFormatException(Invariant($"entry \"{NameText(name)}\" has an unknown compression {compression}."), pos);
        }

        pos += 1;
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(span[pos..]);
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(span[(pos + 8)..]);
        ulong original = BinaryPrimitives.ReadUInt64LittleEndian(span[(pos + 16)..]);
        if (offset < (ulong)dataStart || offset > (ulong)fileSize)
        {
            return new BundleFormatException(Invariant($"entry \"{NameText(name)}\" starts at {offset}, outside the data area {dataStart}..{fileSize}."), pos);
        }

        if (length > (ulong)fileSize - offset)
        {
            return new BundleFormatException(Invariant($"entry \"{NameText(name)}\" of {length} bytes at {offset} runs past the end of the file ({fileSize} bytes)."), pos + 8);
        }

        if (ImpossibleOriginal(compression, length, original))
        {
            return new BundleFormatException(Invariant($"entry \"{NameText(name)}\" declares an impossible original size of {original} bytes for {length} stored bytes."), pos + 16);
        }

        throw new InvalidOperationException("a row that failed the combined checks passed each of them");
    }

    // The first overlap in (offset, row) order, for a table whose rows are not in offset order.
    private static (int A, int B) FindOverlapUnordered(ReadOnlySpan<byte> span, int[] rows)
    {
        long[] offsets = new long[rows.Length];
        int[] order = new int[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            offsets[i] = OffsetAt(span, rows[i]);
            order[i] = i;
        }

        Array.Sort(order, (a, b) => offsets[a] != offsets[b] ? offsets[a].CompareTo(offsets[b]) : a.CompareTo(b));
        int furthest = order[0];
        for (int k = 1; k < order.Length; k++)
        {
            int current = order[k];
            long length = LengthAt(span, rows[current]);
            if (length == 0)
            {
                continue;
            }

            if (offsets[furthest] + LengthAt(span, rows[furthest]) > offsets[current])
            {
                return (furthest, current);
            }

            furthest = current;
        }

        return (-1, -1);
    }

    // At most a quarter full, so that an insert or a lookup rarely looks past its first slot.
    private static int SlotCount(int count) => (int)Math.Max(4, BitOperations.RoundUpToPowerOf2((uint)Math.Min((long)count * 4, 1 << 30)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LittleEndian64(ref byte at)
    {
        ulong value = Unsafe.ReadUnaligned<ulong>(ref at);
        return BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> span, int row) =>
        span.Slice(row + 2, BinaryPrimitives.ReadUInt16LittleEndian(span[row..]));

    // The fields after a row's name: kind, compression, then offset, length and original size.
    private static int FieldsAt(ReadOnlySpan<byte> span, int row) => row + 2 + BinaryPrimitives.ReadUInt16LittleEndian(span[row..]);

    private static long OffsetAt(ReadOnlySpan<byte> span, int row) => (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(FieldsAt(span, row) + 2)..]);

    private static long LengthAt(ReadOnlySpan<byte> span, int row) => (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(FieldsAt(span, row) + 10)..]);

    private static BundleEntry EntryAt(ReadOnlySpan<byte> span, int index, int row)
    {
        int fields = FieldsAt(span, row);
        return new BundleEntry(
            index,
            NameText(NameAt(span, row)),
            (AssetKind)span[fields],
            (BundleCompression)span[fields + 1],
            (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(fields + 2)..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(fields + 10)..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(span[(fields + 18)..]));
    }

    private static string NameText(ReadOnlySpan<byte> name) => Encoding.UTF8.GetString(name);

    private static BundleFormatException NotUtf8(ReadOnlySpan<byte> name, int index, int pos)
    {
        try
        {
            _ = StrictUtf8.GetString(name);
        }
        catch (DecoderFallbackException ex)
        {
            return new BundleFormatException(Invariant($"entry {index} has a name that is not valid UTF-8."), pos, ex);
        }

        return new BundleFormatException(Invariant($"entry {index} has a name that is not valid UTF-8."), pos);
    }

    // A keyed hash of a name, sixteen bytes to a 128-bit multiply folded to 64 bits; it also tells whether every
    // byte was ASCII, which most names are, so that only the others are given to the UTF-8 check.
    private static ulong HashName(ReadOnlySpan<byte> name, out bool ascii)
    {
        const ulong K1 = 0xA0761D6478BD642F;
        const ulong K2 = 0xE7037ED1A0B428DB;
        ref byte start = ref MemoryMarshal.GetReference(name);
        int length = name.Length;
        ulong hash = HashKey ^ (ulong)length;
        ulong a;
        ulong b;
        ulong bits;
        if (length > 16)
        {
            // Sixteen bytes a step, one multiply each; the last sixteen (overlapping the step before) end it.
            bits = 0;
            int i = 0;
            for (; i < length - 16; i += 16)
            {
                a = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, i));
                b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, i + 8));
                bits |= a | b;
                hash = Fold(a ^ K1 ^ HashKey, b ^ hash);
            }

            a = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, length - 16));
            b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, length - 8));
            bits |= a | b;
        }
        else if (length >= 8)
        {
            a = Unsafe.ReadUnaligned<ulong>(ref start);
            b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref start, length - 8));
            bits = a | b;
        }
        else if (length >= 4)
        {
            a = Unsafe.ReadUnaligned<uint>(ref start);
            b = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref start, length - 4));
            bits = a | b;
        }
        else
        {
            a = start | ((ulong)Unsafe.Add(ref start, length >> 1) << 8) | ((ulong)Unsafe.Add(ref start, length - 1) << 16);
            b = 0;
            bits = a;
        }

        ascii = (bits & 0x8080808080808080) == 0;
        return Fold(Fold(a ^ K1 ^ HashKey, b ^ hash) ^ K2, hash ^ K1);
    }

    // The 128-bit product of the two, its halves xored: every input bit reaches the low bits the slot is taken
    // from. (Forcing the multiplier odd would drop a bit of the name, so that names differing only there collide.)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Fold(ulong value, ulong by)
    {
        ulong high = Math.BigMul(value, by, out ulong low);
        return high ^ low;
    }

    // The row of a name, or -1: the name is encoded to UTF-8 on the stack and hashed as the table's names were.
    private static int Find(ReadOnlySpan<byte> span, Table table, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > BundleLayout.MaxNameBytes || table.Rows.Length == 0)
        {
            return -1;
        }

        Span<byte> utf8 = stackalloc byte[name.Length * 3];
        // A string that is not valid UTF-16 (a lone surrogate) cannot equal any name the table holds.
        if (Utf8.FromUtf16(name, utf8, out _, out int written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done ||
            written > BundleLayout.MaxNameBytes)
        {
            return -1;
        }

        ReadOnlySpan<byte> wanted = utf8[..written];
        int mask = table.Slots.Length - 1;
        ulong hash = HashName(wanted, out _);
        ulong tag = hash & 0xFFFFFFFF00000000;
        int slot = (int)hash & mask;
        while (table.Slots[slot] != 0)
        {
            int index = (int)(uint)table.Slots[slot] - 1;
            if ((table.Slots[slot] & 0xFFFFFFFF00000000) == tag && NameAt(span, table.Rows[index]).SequenceEqual(wanted))
            {
                return index;
            }

            slot = (slot + 1) & mask;
        }

        return -1;
    }
}
