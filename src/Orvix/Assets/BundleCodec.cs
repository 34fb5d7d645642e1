/*
 * Packs and unpacks the payload of one bundle entry. Compress picks the encoder and returns a
 * fresh array; Decompress puts the matching decoder over the stored bytes and lets ReadExactly
 * pull out the declared number of bytes. Damaged data and a size that differs from the declared
 * one both surface as BundleFormatException with the entry's offset. No state is kept between
 * calls.
 */
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Orvix.Assets;

/// <summary>Compression of bundle entries. Output is a function of the input alone, so packing is reproducible.</summary>
internal static class BundleCodec
{
    /// <summary>
    /// Changing the quality or the window alters the packed bytes for the same input, but bundles
    /// already packed still decode.
    /// </summary>
    private const int BrotliQuality = 9;
    private const int BrotliWindow = 22;
    private const int FirstChunk = 64 * 1024;

    public static byte[] Compress(ReadOnlySpan<byte> payload, BundleCompression compression)
    {
        switch (compression)
        {
            case BundleCompression.None:
                return payload.ToArray();
            case BundleCompression.Deflate:
            {
                using var output = new MemoryStream();
                // Closing the encoder writes the last deflate block; taking the array before that
                // would cut the data short.
                using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
                {
                    deflate.Write(payload);
                }

                return output.ToArray();
            }

            case BundleCompression.Brotli:
            {
                // Sized for the worst case, so incompressible data fits too; the result is then
                // trimmed to the bytes written.
                byte[] output = new byte[BrotliEncoder.GetMaxCompressedLength(payload.Length)];
                if (!BrotliEncoder.TryCompress(payload, output, out int written, BrotliQuality, BrotliWindow))
                {
                    throw new InvalidOperationException("Brotli compression failed.");
                }

                return output.AsSpan(0, written).ToArray();
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(compression), compression, "Unknown bundle compression.");
        }
    }

    /// <summary>
    /// Decompresses an entry into exactly its declared size. The buffer grows with the output actually produced,
    /// so a hostile table that declares a huge size for a few bytes costs nothing until the data delivers it.
    /// </summary>
    public static byte[] Decompress(BundleEntry entry, ReadOnlyMemory<byte> stored)
    {
        // Decoders work only as they are read, so ReadExactly has to run inside the try for damage
        // to be caught. An entry stored as is gets ArgumentOutOfRangeException, which the filter
        // lets through.
        try
        {
            using Stream source = AsStream(stored);
            using Stream decoder = entry.Compression switch
            {
                BundleCompression.Deflate => new DeflateStream(source, CompressionMode.Decompress),
                BundleCompression.Brotli => new BrotliStream(source, CompressionMode.Decompress),
                _ => throw new ArgumentOutOfRangeException(nameof(entry), entry.Compression, "Not a compressed entry."),
            };
            return ReadExactly(entry, decoder);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            // Brotli reports bad data as InvalidOperationException, deflate as InvalidDataException.
            throw new BundleFormatException(Describe(entry, "has damaged compressed data."), entry.Offset, ex);
        }
    }

    private static byte[] ReadExactly(BundleEntry entry, Stream decoder)
    {
        int declared = checked((int)entry.OriginalLength);
        // Four times the stored size, at least 64 KiB, at most the declared size. With 1,000 bytes
        // stored and 1,000,000 declared, the buffer goes 65,536, 131,072, 262,144, 524,288, then
        // 1,000,000. The clamp to int.MaxValue / 8 keeps the product within an int.
        byte[] buffer = new byte[Math.Min(declared, Math.Max(FirstChunk, (int)Math.Min(int.MaxValue / 8, entry.Length) * 4))];
        int written = 0;
        while (true)
        {
            // Growth comes before the read, because reading into zero free bytes returns 0 and
            // would pass for the end of the data.
            if (written == buffer.Length)
            {
                if (buffer.Length == declared)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(declared, buffer.Length * 2L));
            }

            int read = decoder.Read(buffer, written, buffer.Length - written);
            if (read == 0)
            {
                break;
            }

            written += read;
        }

        if (written < declared)
        {
            throw new BundleFormatException(Describe(entry, string.Create(CultureInfo.InvariantCulture, $"decompresses to {written} bytes, the table says {declared}.")), entry.Offset);
        }

        // A full buffer does not tell an exact fit from surplus data, so one more byte is
        // requested.
        Span<byte> probe = stackalloc byte[1];
        if (decoder.Read(probe) != 0)
        {
            throw new BundleFormatException(Describe(entry, string.Create(CultureInfo.InvariantCulture, $"decompresses to more than the {declared} bytes the table says.")), entry.Offset);
        }

        return buffer;
    }

    /// <summary>
    /// Array-backed memory is wrapped without a copy, limited to the entry's own slice.
    /// </summary>
    private static Stream AsStream(ReadOnlyMemory<byte> memory) =>
        MemoryMarshal.TryGetArray(memory, out ArraySegment<byte> segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(memory.ToArray(), writable: false);

    private static string Describe(BundleEntry entry, string what) => "entry \"" + entry.Name + "\" " + what;
}
