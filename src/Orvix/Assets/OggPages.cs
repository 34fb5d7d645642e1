using System.Buffers.Binary;

namespace Orvix.Assets;

/// <summary>
/// Walks an Ogg file's pages before the Vorbis decoder sees them: one logical stream, pages back to back from the
/// first byte to the last, sequence numbers in order, every page's checksum right. The decoder's own page reader
/// searches damaged files for the next page and can lose itself there; a file that passes this walk never sends
/// it searching.
/// </summary>
internal static class OggPages
{
    private const int HeaderLength = 27;
    private static readonly uint[] Table = MakeTable();

    public static void Check(ReadOnlySpan<byte> file)
    {
        var at = 0;
        var expectedSequence = 0u;
        var serial = 0u;
        while (at < file.Length)
        {
            var page = file[at..];
            if (page.Length < HeaderLength || !page.StartsWith("OggS"u8))
            {
                throw Fault(at, "no page starts here");
            }

            if (page[4] != 0)
            {
                throw Fault(at, $"page version {page[4]} is not 0");
            }

            var flags = page[5];
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            var sequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if (at == 0)
            {
                serial = pageSerial;
                if ((flags & 2) == 0)
                {
                    throw Fault(at, "the first page does not begin a stream");
                }
            }
            else if (pageSerial != serial)
            {
                throw Fault(at, "a second logical stream starts; only one is played");
            }

            if (sequence != expectedSequence)
            {
                throw Fault(at, $"page {sequence} comes where page {expectedSequence} should");
            }

            int segments = page[26];
            if (page.Length < HeaderLength + segments)
            {
                throw Fault(at, "the segment table runs past the end of the file");
            }

            var bodyLength = 0;
            foreach (var lacing in page.Slice(HeaderLength, segments))
            {
                bodyLength += lacing;
            }

            var pageLength = HeaderLength + segments + bodyLength;
            if (page.Length < pageLength)
            {
                throw Fault(at, "the page runs past the end of the file");
            }

            if (Checksum(page[..pageLength]) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
            {
                throw Fault(at, "the page's checksum is wrong");
            }

            at += pageLength;
            expectedSequence++;
        }

        if (expectedSequence < 2)
        {
            throw Fault(0, "a Vorbis stream needs at least two pages of headers");
        }
    }

    /// <summary>The checksum Ogg keeps in each page: CRC-32 (polynomial 0x04C11DB7, not reflected) with its own field as zeros.</summary>
    public static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var bit = 0; bit < 8; bit++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }

    private static InvalidDataException Fault(int offset, string what) =>
        new($"The Ogg file is damaged at byte {offset}: {what}.");
}
