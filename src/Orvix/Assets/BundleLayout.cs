namespace Orvix.Assets;

/// <summary>
/// The byte layout of a bundle file, shared by reader and writer. All integers are little-endian.
/// <code>
/// header (32 bytes)
///   0  magic        8  "ORVX3D\r\n" (the CR LF catches a text-mode transfer)
///   8  version      2  FormatVersion
///  10  flags        2  0; a reader rejects flags it does not know
///  12  entry count  4
///  16  table size   4  bytes of the entry table that follows the header
///  20  reserved     4  0
///  24  file size    8  the whole file, so a truncation is told apart from a damaged table
/// entry table, one row per entry
///      name size    2  UTF-8 bytes, 1..MaxNameBytes
///      name         n
///      kind         1  AssetKind
///      compression  1  BundleCompression
///      offset       8  from the start of the file, DataAlignment-aligned
///      length       8  stored bytes
///      original     8  bytes once decompressed
/// data: every entry's stored bytes, in table order, zero-padded to DataAlignment
/// </code>
/// </summary>
internal static class BundleLayout
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 32;
    public const int MaxNameBytes = 1024;
    public const int FixedRowSize = 2 + 1 + 1 + 8 + 8 + 8;
    public const int MinRowSize = FixedRowSize + 1;
    public const int DataAlignment = 16;

    /// <summary>No game asset is larger; a hostile table cannot make a reader allocate more for one entry.</summary>
    public const long MaxOriginalLength = 256L << 20;

    /// <summary>Deflate cannot expand data more than about 1032 to 1; a larger claim is a lie.</summary>
    public const long MaxDeflateRatio = 1032;

    public static ReadOnlySpan<byte> Magic => "ORVX3D\r\n"u8;

    public const int VersionOffset = 8;
    public const int FlagsOffset = 10;
    public const int EntryCountOffset = 12;
    public const int TableSizeOffset = 16;
    public const int ReservedOffset = 20;
    public const int FileSizeOffset = 24;

    public static long Align(long value) => (value + DataAlignment - 1) / DataAlignment * DataAlignment;
}
