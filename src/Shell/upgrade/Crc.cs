using System.Buffers;

namespace Runtime;

/// <summary>
/// The shell's CRC-32. Byte checksums are the standard CRC-32 (zlib's, polynomial 0xEDB88320) of the bytes taken from
/// the last to the first; every checksum in a version file is made this way, so the server's tools use the same rule.
/// </summary>
public class Crc
{
    // Reversed slices are checksummed from a buffer that stays in the first-level cache.
    private const int ReverseChunk = 16 * 1024;
    private const int FileBlock = 1024 * 1024;

    // Internal so the benchmark's byte-at-a-time reference runs on the very same table.
    internal static readonly uint[] Table = BuildTable();

    /// <summary>The running register of <see cref="AddToCRC32(ushort)"/>; 0 on a new object.</summary>
    internal uint CheckSum { get; set; }

    /// <summary>Checksum of a file's bytes; 0 when no file is there.</summary>
    public static uint Crc32FromFile(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        // Read from the end backwards, a block at a time, so a large pack is never held whole.
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var feeder = new ReversedFeeder();
        var block = new byte[FileBlock];
        for (var end = RandomAccess.GetLength(handle); end > 0;)
        {
            var size = (int)Math.Min(FileBlock, end);
            var start = end - size;
            var read = 0;
            while (read < size)
            {
                var n = RandomAccess.Read(handle, block.AsSpan(read, size - read), start + read);
                if (n == 0)
                {
                    throw new IOException($"{path} became shorter while it was being checksummed.");
                }

                read += n;
            }

            feeder.Append(block.AsSpan(0, size));
            end = start;
        }

        return feeder.Value;
    }

    public static uint CRC32Bytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var feeder = new ReversedFeeder();
        feeder.Append(bytes);
        return feeder.Value;
    }

    /// <summary>Checksum of the UTF-16 code units from the last to the first, high byte before low byte.</summary>
    public static uint CRC32String(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var register = 0xFFFFFFFFu;
        for (var i = text.Length - 1; i >= 0; i--)
        {
            register = Step(register, (byte)(text[i] >> 8));
            register = Step(register, (byte)text[i]);
        }

        return register ^ 0xFFFFFFFFu;
    }

    /// <summary>Feeds the high byte, then the low byte, into the register and returns the register inverted.</summary>
    public uint AddToCRC32(ushort c)
    {
        var register = Step(CheckSum, (byte)(c >> 8));
        register = Step(register, (byte)c);
        CheckSum = register;
        return register ^ 0xFFFFFFFFu;
    }

    /// <summary>The same for a 32-bit value, taken modulo 65536.</summary>
    public uint AddToCRC32(int c) => AddToCRC32((ushort)(c & 0xFFFF));

    private static uint Step(uint register, byte octet) => Table[(register ^ octet) & 0xFF] ^ (register >> 8);

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// Feeds spans back to front into a hardware-accelerated standard CRC-32: each call's bytes are taken last to
    /// first, and successive calls must pass earlier parts of the data.
    /// </summary>
    private sealed class ReversedFeeder : IDisposable
    {
        private readonly System.IO.Hashing.Crc32 crc = new();
        private readonly byte[] chunk = ArrayPool<byte>.Shared.Rent(ReverseChunk);

        public uint Value => crc.GetCurrentHashAsUInt32();

        public void Append(ReadOnlySpan<byte> data)
        {
            for (var end = data.Length; end > 0;)
            {
                var size = Math.Min(ReverseChunk, end);
                var piece = chunk.AsSpan(0, size);
                data.Slice(end - size, size).CopyTo(piece);
                piece.Reverse();
                crc.Append(piece);
                end -= size;
            }
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(chunk);
    }
}
