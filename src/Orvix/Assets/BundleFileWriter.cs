/*
 * Collects named payloads in memory and lays them out as one bundle: header, entry table, then the
 * stored payloads. Add validates and compresses each payload at once, so ToArray only computes
 * positions and copies bytes. ToArray works in two passes, because table rows hold payload offsets
 * that depend on the size of the whole table. It leaves the collected entries in place, so more
 * can be added and the file built again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orvix.Assets;

/// <summary>
/// Builds a bundle file. Entries keep the order they were added in; the bytes written depend on nothing but the
/// entries (no time stamps, no machine state), so the same entries always give the same file.
/// </summary>
public sealed class BundleFileWriter
{
    private readonly List<Pending> pending = [];
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <summary>The format version this writer produces; a change means every bundle is built anew.</summary>
    public static ushort FormatVersion => BundleLayout.FormatVersion;

    public int Count => pending.Count;

    /// <summary>Adds an entry, compressing its payload now. Names must be unique (ordinal) and 1 to 1024 UTF-8 bytes.</summary>
    public BundleFileWriter Add(string name, AssetKind kind, ReadOnlySpan<byte> payload, BundleCompression compression = BundleCompression.None)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The limit counts encoded bytes, not characters: "é" is one char but two bytes. It also
        // keeps the length within the row's 16-bit field.
        int nameBytes = Encoding.UTF8.GetByteCount(name);
        if (nameBytes == 0 || nameBytes > BundleLayout.MaxNameBytes)
        {
            throw new ArgumentException($"Asset name \"{name}\" must be 1 to {BundleLayout.MaxNameBytes} UTF-8 bytes.", nameof(name));
        }

        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        }

        if (payload.Length > BundleLayout.MaxOriginalLength)
        {
            throw new ArgumentException($"Asset \"{name}\" is larger than {BundleLayout.MaxOriginalLength} bytes.", nameof(payload));
        }

        // Runs after the argument checks above, so a name they reject is not reserved and can be
        // added again.
        if (!names.Add(name))
        {
            throw new ArgumentException($"Duplicate asset name \"{name}\".", nameof(name));
        }

        pending.Add(new Pending(Encoding.UTF8.GetBytes(name), kind, compression, BundleCodec.Compress(payload, compression), payload.Length));
        return this;
    }

    /// <summary>The complete file.</summary>
    public byte[] ToArray()
    {
        // Must equal what the row loop below writes, since the reader rejects a table with bytes
        // left over. A 3-byte name gives a row of 2 + 3 + 2 + 24 = 31 bytes.
        long tableSize = 0;
        foreach (Pending entry in pending)
        {
            tableSize += BundleLayout.FixedRowSize + entry.Name.Length;
        }

        long dataStart = BundleLayout.Align(BundleLayout.HeaderSize + tableSize);
        long[] offsets = new long[pending.Count];
        long end = dataStart;
        for (int i = 0; i < pending.Count; i++)
        {
            // Offsets never decrease in entry order, which lets the reader check for overlaps
            // without sorting.
            offsets[i] = BundleLayout.Align(end);
            end = offsets[i] + pending[i].Stored.Length;
        }

        // Sums are kept in long, so this test comes before any narrowing cast or the allocation.
        if (end > Array.MaxLength || tableSize > uint.MaxValue)
        {
            throw new InvalidOperationException("The bundle would exceed the largest possible file.");
        }

        // A new array is zeroed, which supplies the flags and reserved fields the reader requires
        // to be 0, and the alignment gaps.
        byte[] file = new byte[end];
        Span<byte> span = file;
        BundleLayout.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[BundleLayout.VersionOffset..], BundleLayout.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleLayout.EntryCountOffset..], (uint)pending.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleLayout.TableSizeOffset..], (uint)tableSize);
        BinaryPrimitives.WriteUInt64LittleEndian(span[BundleLayout.FileSizeOffset..], (ulong)end);

        int pos = BundleLayout.HeaderSize;
        for (int i = 0; i < pending.Count; i++)
        {
            Pending entry = pending[i];
            BinaryPrimitives.WriteUInt16LittleEndian(span[pos..], (ushort)entry.Name.Length);
            pos += 2;
            entry.Name.CopyTo(span[pos..]);
            pos += entry.Name.Length;
            span[pos++] = (byte)entry.Kind;
            span[pos++] = (byte)entry.Compression;
            BinaryPrimitives.WriteUInt64LittleEndian(span[pos..], (ulong)offsets[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(pos + 8)..], (ulong)entry.Stored.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(pos + 16)..], (ulong)entry.OriginalLength);
            pos += 24;
            entry.Stored.CopyTo(span[(int)offsets[i]..]);
        }

        return file;
    }

    /// <summary>
    /// OriginalLength is the payload's size before compression; for uncompressed entries the reader
    /// requires it to equal the stored length.
    /// </summary>
    private sealed record Pending(byte[] Name, AssetKind Kind, BundleCompression Compression, byte[] Stored, long OriginalLength);
}
