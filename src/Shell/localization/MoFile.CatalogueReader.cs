using System.Buffers.Binary;
using System.Text;

namespace Runtime;

public sealed partial class MoFile
{
    /// <summary>Bounds-checked little-endian reads over the catalogue bytes.</summary>
    private readonly struct CatalogueReader(byte[] data)
    {
        public int Length => data.Length;

        public uint ReadUInt32(int offset) => BinaryPrimitives.ReadUInt32LittleEndian(Slice(offset, 4));

        public int ReadInt32(int offset) => BinaryPrimitives.ReadInt32LittleEndian(Slice(offset, 4));

        /// <summary>
        /// Strings are cut at the end of the data rather than rejected, and an offset at or past the end is the empty
        /// string: compilers pad the last string's zero terminator in ways readers have always tolerated.
        /// </summary>
        public string ReadString(int offset, int length)
        {
            if (offset < 0)
            {
                throw new MoFormatException($"negative string offset {offset}");
            }

            if (length < 0)
            {
                throw new MoFormatException($"negative string length {length} at offset {offset}");
            }

            if (offset >= data.Length)
            {
                return string.Empty;
            }

            var available = Math.Min(length, data.Length - offset);
            return Encoding.UTF8.GetString(data, offset, available);
        }

        private ReadOnlySpan<byte> Slice(int offset, int size)
        {
            if (offset < 0 || (long)offset + size > data.Length)
            {
                throw new MoFormatException($"reading {size} bytes at offset {offset} passes the end of the catalogue ({data.Length} bytes)");
            }

            return data.AsSpan(offset, size);
        }
    }
}
