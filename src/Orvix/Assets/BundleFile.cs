using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Orvix.Assets;

/// <summary>
/// A parsed bundle file over the caller's bytes. Parsing validates the whole header and entry table up front, so
/// every later read is in range; entries stored uncompressed are handed out as slices of the same memory, without
/// a copy. The bytes must not change while the file is in use.
/// </summary>
public sealed partial class BundleFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly BundleEntry[] entries;
    private readonly Dictionary<string, BundleEntry> byName;

    private BundleFile(ReadOnlyMemory<byte> memory, ushort version, BundleEntry[] entries, Dictionary<string, BundleEntry> byName)
    {
        Memory = memory;
        Version = version;
        this.entries = entries;
        this.byName = byName;
    }

    /// <summary>The whole file.</summary>
    public ReadOnlyMemory<byte> Memory { get; }

    /// <summary>The format version the file was written with.</summary>
    public ushort Version { get; }

    /// <summary>The entries in table order.</summary>
    public IReadOnlyList<BundleEntry> Entries => entries;

    /// <summary>Parses a bundle file. Throws <see cref="BundleFormatException"/> for anything but a well-formed file.</summary>
    public static BundleFile Read(ReadOnlyMemory<byte> bytes)
    {
        ReadOnlySpan<byte> span = bytes.Span;
        long fileSize = span.Length;
        if (fileSize < BundleLayout.HeaderSize)
        {
            if (fileSize >= BundleLayout.Magic.Length && !span[..BundleLayout.Magic.Length].SequenceEqual(BundleLayout.Magic))
            {
                throw new BundleFormatException("not a bundle file (bad magic).", 0);
            }

            throw new BundleFormatException(Invariant($"truncated header: {fileSize} of {BundleLayout.HeaderSize} bytes."), fileSize);
        }

        if (!span[..BundleLayout.Magic.Length].SequenceEqual(BundleLayout.Magic))
        {
            throw new BundleFormatException("not a bundle file (bad magic).", 0);
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[BundleLayout.VersionOffset..]);
        if (version != BundleLayout.FormatVersion)
        {
            throw new BundleFormatException(
                Invariant($"unknown format version {version}; this reader knows version {BundleLayout.FormatVersion}."),
                BundleLayout.VersionOffset);
        }

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(span[BundleLayout.FlagsOffset..]);
        if (flags != 0)
        {
            throw new BundleFormatException(Invariant($"unknown flags 0x{flags:X4}."), BundleLayout.FlagsOffset);
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(span[BundleLayout.ReservedOffset..]) != 0)
        {
            throw new BundleFormatException("reserved header field is not 0.", BundleLayout.ReservedOffset);
        }

        ulong declaredSize = BinaryPrimitives.ReadUInt64LittleEndian(span[BundleLayout.FileSizeOffset..]);
        if (declaredSize > (ulong)fileSize)
        {
            throw new BundleFormatException(Invariant($"truncated file: the header declares {declaredSize} bytes, the file has {fileSize}."), fileSize);
        }

        if (declaredSize < (ulong)fileSize)
        {
            throw new BundleFormatException(Invariant($"{(ulong)fileSize - declaredSize} unexpected bytes after the declared end of the file."), (long)declaredSize);
        }

        uint tableSize = BinaryPrimitives.ReadUInt32LittleEndian(span[BundleLayout.TableSizeOffset..]);
        if (tableSize > fileSize - BundleLayout.HeaderSize)
        {
            throw new BundleFormatException(Invariant($"the entry table of {tableSize} bytes runs past the end of the file ({fileSize} bytes)."), BundleLayout.TableSizeOffset);
        }

        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(span[BundleLayout.EntryCountOffset..]);
        if ((ulong)entryCount * BundleLayout.MinRowSize > tableSize)
        {
            throw new BundleFormatException(Invariant($"{entryCount} entries cannot fit an entry table of {tableSize} bytes."), BundleLayout.EntryCountOffset);
        }

        long dataStart = BundleLayout.HeaderSize + (long)tableSize;
        var entries = new BundleEntry[entryCount];
        var byName = new Dictionary<string, BundleEntry>((int)entryCount, StringComparer.Ordinal);
        long tableEnd = BundleLayout.HeaderSize + (long)tableSize;
        long pos = BundleLayout.HeaderSize;
        for (int i = 0; i < entries.Length; i++)
        {
            long rowStart = pos;
            entries[i] = ReadRow(span, i, ref pos, tableEnd, dataStart, fileSize);
            if (!byName.TryAdd(entries[i].Name, entries[i]))
            {
                throw new BundleFormatException(Invariant($"duplicate asset name \"{entries[i].Name}\" (entry {i})."), rowStart);
            }
        }

        if (pos != tableEnd)
        {
            throw new BundleFormatException(Invariant($"{tableEnd - pos} unused bytes at the end of the entry table."), pos);
        }

        RejectOverlaps(entries);
        return new BundleFile(bytes, version, entries, byName);
    }

    /// <summary>Whether an entry of that exact name exists.</summary>
    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>Finds an entry by its exact name (ordinal).</summary>
    public bool TryGetEntry(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BundleEntry? entry) =>
        byName.TryGetValue(name, out entry);

    /// <summary>The entry's bytes as stored (compressed or not): always a slice, never a copy.</summary>
    public ReadOnlyMemory<byte> GetStoredBytes(BundleEntry entry)
    {
        Own(entry);
        return Memory.Slice((int)entry.Offset, (int)entry.Length);
    }

    /// <summary>
    /// The entry's payload: a slice of the file for stored entries, a new array for compressed ones. Damaged
    /// compressed data, or data that does not decompress to the size in the table, throws
    /// <see cref="BundleFormatException"/>.
    /// </summary>
    public ReadOnlyMemory<byte> GetData(BundleEntry entry)
    {
        ReadOnlyMemory<byte> stored = GetStoredBytes(entry);
        return entry.Compression == BundleCompression.None ? stored : BundleCodec.Decompress(entry, stored);
    }

    private void Own(BundleEntry entry)
    {
        if ((uint)entry.Index >= (uint)entries.Length || !ReferenceEquals(entries[entry.Index], entry))
        {
            throw new ArgumentException("The entry belongs to another bundle file.", nameof(entry));
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
