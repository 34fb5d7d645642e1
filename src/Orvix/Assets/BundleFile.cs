using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Orvix.Assets;

/// <summary>
/// A parsed bundle file, over the caller's bytes (<see cref="Read"/>) or over a file on disk (<see cref="Open"/>).
/// Parsing validates the whole header and entry table up front, so every later read is in range. Over bytes,
/// entries stored uncompressed are handed out as slices of the same memory, without a copy, and the bytes must
/// not change while the file is in use; over a file, only the header and the table are read at first and each
/// entry is read from the file when asked for, so an open bundle holds no more memory than its table.
/// </summary>
public sealed partial class BundleFile : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Table table;
    // Entries are made the first time they are asked for; every later ask gets the same object.
    private BundleEntry?[]? entries;
    private readonly ReadOnlyMemory<byte> tableBytes;
    private readonly ReadOnlyMemory<byte> memory;
    private readonly SafeFileHandle? handle;
    private readonly long fileSize;

    private BundleFile(ReadOnlyMemory<byte> memory, SafeFileHandle? handle, long fileSize, ushort version, ReadOnlyMemory<byte> tableBytes,
        Table table)
    {
        this.memory = memory;
        this.handle = handle;
        this.fileSize = fileSize;
        Version = version;
        this.tableBytes = tableBytes;
        this.table = table;
        Entries = new EntryList(this);
    }

    /// <summary>The format version the file was written with.</summary>
    public ushort Version { get; }

    /// <summary>The entries in table order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Parses a bundle file. Throws <see cref="BundleFormatException"/> for anything but a well-formed file.</summary>
    public static BundleFile Read(ReadOnlyMemory<byte> bytes)
    {
        ReadOnlySpan<byte> span = bytes.Span;
        (ushort version, Table table) = Parse(span, span.Length);
        return new BundleFile(bytes, null, span.Length, version, bytes, table);
    }

    /// <summary>
    /// Opens a bundle file on disk and checks it as <see cref="Read"/> does, reading only its header and entry table;
    /// entries are read from the file when asked for, until <see cref="Dispose"/>. The file stays open (others may
    /// still read, rename or delete it). Throws <see cref="BundleFormatException"/> for a damaged file and the usual
    /// I/O exceptions for one that cannot be opened.
    /// </summary>
    public static BundleFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            long size = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
            header = header[..(int)Math.Min(size, BundleLayout.HeaderSize)];
            ReadExactly(handle, header, 0, size);
            byte[] prefix;
            uint tableSize = header.Length == BundleLayout.HeaderSize
                ? BinaryPrimitives.ReadUInt32LittleEndian(header[BundleLayout.TableSizeOffset..])
                : 0;
            // The table size is checked against the file's real size before it is trusted with an allocation; a
            // table that cannot fit is left for the checks below to report.
            if (tableSize <= size - BundleLayout.HeaderSize)
            {
                prefix = new byte[header.Length + tableSize];
                header.CopyTo(prefix);
                ReadExactly(handle, prefix.AsSpan(header.Length), header.Length, size);
            }
            else
            {
                prefix = header.ToArray();
            }

            (ushort version, Table table) = Parse(prefix, size);
            return new BundleFile(ReadOnlyMemory<byte>.Empty, handle, size, version, prefix, table);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Closes the file of an opened bundle; later reads of its entries throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => handle?.Dispose();

    // The checks of a whole file, given its first bytes (at least the header and the table when they fit the file)
    // and its real size.
    private static (ushort Version, Table Table) Parse(ReadOnlySpan<byte> span, long fileSize)
    {
        if (fileSize < BundleLayout.HeaderSize)
        {
            if (span.Length >= BundleLayout.Magic.Length && !span[..BundleLayout.Magic.Length].SequenceEqual(BundleLayout.Magic))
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
        return (version, ReadRows(span, (int)entryCount, dataStart, dataStart, fileSize));
    }

    /// <summary>Whether an entry of that exact name exists.</summary>
    public bool Contains(string name) => Find(tableBytes.Span, table, name) >= 0;

    /// <summary>Finds an entry by its exact name (ordinal).</summary>
    public bool TryGetEntry(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BundleEntry? entry)
    {
        int index = Find(tableBytes.Span, table, name);
        entry = index >= 0 ? EntryAt(index) : null;
        return entry is not null;
    }

    private BundleEntry EntryAt(int index)
    {
        BundleEntry?[] made = entries ?? Interlocked.CompareExchange(ref entries, new BundleEntry?[table.Rows.Length], null) ?? entries;
        if (made[index] is { } entry)
        {
            return entry;
        }

        // Loads may run on worker threads: the first entry published wins, so an entry is always the same object.
        BundleEntry created = EntryAt(tableBytes.Span, index, table.Rows[index]);
        return Interlocked.CompareExchange(ref made[index], created, null) ?? created;
    }

    private sealed class EntryList(BundleFile file) : IReadOnlyList<BundleEntry>
    {
        public BundleEntry this[int index] =>
            (uint)index < (uint)Count ? file.EntryAt(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => file.table.Rows.Length;

        public IEnumerator<BundleEntry> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
            {
                yield return file.EntryAt(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// The entry's bytes as stored (compressed or not): a slice of the bytes, never a copy, for a file read into
    /// memory; the entry read from disk for an opened one (a file cut short since it was opened throws
    /// <see cref="BundleFormatException"/>).
    /// </summary>
    public ReadOnlyMemory<byte> GetStoredBytes(BundleEntry entry)
    {
        Own(entry);
        if (handle is null)
        {
            return memory.Slice((int)entry.Offset, (int)entry.Length);
        }

        byte[] stored = new byte[entry.Length];
        ReadExactly(handle, stored, entry.Offset, fileSize);
        return stored;
    }

    private static void ReadExactly(SafeFileHandle file, Span<byte> into, long offset, long size)
    {
        while (!into.IsEmpty)
        {
            int read = RandomAccess.Read(file, into, offset);
            if (read == 0)
            {
                throw new BundleFormatException(Invariant($"the file ended at {offset} bytes, before the {size} it had when opened."), offset);
            }

            into = into[read..];
            offset += read;
        }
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
        if (entries is null || (uint)entry.Index >= (uint)entries.Length || !ReferenceEquals(entries[entry.Index], entry))
        {
            throw new ArgumentException("The entry belongs to another bundle file.", nameof(entry));
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
