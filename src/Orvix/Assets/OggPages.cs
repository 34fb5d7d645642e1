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

    /// <summary>
    /// Walks the pages and the Vorbis identification header; returns the granule position of the last page (the
    /// stream's length in frames, or -1 when the last page ends no packet).
    /// </summary>
    public static long Check(ReadOnlySpan<byte> file)
    {
        CheckIdentification(file);
        CheckComments(Packet(file, 1));
        VorbisSetup.CheckCodebooks(Packet(file, 2));
        var lastGranule = -1L;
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

            lastGranule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            at += pageLength;
            expectedSequence++;
        }

        if (expectedSequence < 2)
        {
            throw Fault(0, "a Vorbis stream needs at least two pages of headers");
        }

        return lastGranule;
    }

    /// <summary>
    /// A copy without end-of-stream flags (checksums redone). The decoder trims its last packet to the end page's
    /// granule position, and a position that contradicts the packets sends its read loop round for ever; the
    /// caller trims to that position itself instead.
    /// </summary>
    public static byte[] WithoutEndOfStream(ReadOnlySpan<byte> file)
    {
        var copy = file.ToArray();
        for (var at = 0; at < copy.Length;)
        {
            int segments = copy[at + 26];
            var length = HeaderLength + segments;
            for (var i = 0; i < segments; i++)
            {
                length += copy[at + HeaderLength + i];
            }

            if ((copy[at + 5] & 4) != 0)
            {
                copy[at + 5] &= unchecked((byte)~4);
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 22), Checksum(copy.AsSpan(at, length)));
            }

            at += length;
        }

        return copy;
    }

    /// <summary>
    /// The comment header's lengths and counts must fit inside the packet: the decoder allocates what they say
    /// before it reads what follows.
    /// </summary>
    private static void CheckComments(byte[] packet)
    {
        if (packet.Length < 7 + 8 || packet[0] != 3 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            throw Fault(0, "the second packet is not a Vorbis comment header");
        }

        var at = 7L;
        var vendor = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan(7));
        at += 4 + vendor;
        if (at + 4 > packet.Length)
        {
            throw Fault(0, $"the comment header's vendor text of {vendor} bytes runs past the packet");
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan((int)at));
        at += 4;
        if (count > (packet.Length - at) / 4)
        {
            throw Fault(0, $"the comment header claims {count} comments, more than the packet holds");
        }

        for (var i = 0; i < count; i++)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(packet.AsSpan((int)at));
            at += 4 + length;
            if (at > packet.Length || (i + 1 < count && at + 4 > packet.Length))
            {
                throw Fault(0, $"comment {i} of {length} bytes runs past the packet");
            }
        }
    }

    /// <summary>Packet <paramref name="wanted"/> (from 0) of the stream, put together from its segments across pages.</summary>
    private static byte[] Packet(ReadOnlySpan<byte> file, int wanted)
    {
        var packet = new List<byte>();
        var index = 0;
        for (var at = 0; at + HeaderLength <= file.Length;)
        {
            int segments = file[at + 26];
            if (at + HeaderLength + segments > file.Length)
            {
                break;
            }

            var body = at + HeaderLength + segments;
            for (var i = 0; i < segments; i++)
            {
                int lacing = file[at + HeaderLength + i];
                if (body + lacing > file.Length)
                {
                    return [.. packet];
                }

                if (index == wanted)
                {
                    packet.AddRange(file.Slice(body, lacing));
                }

                body += lacing;
                if (lacing < 255)
                {
                    if (index == wanted)
                    {
                        return [.. packet];
                    }

                    index++;
                }
            }

            at = body;
        }

        return [.. packet];
    }

    /// <summary>The identification header the first page must carry, with the limits the decoder assumes.</summary>
    private static void CheckIdentification(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength + 1 || file[26] == 0)
        {
            throw Fault(0, "the first page carries no packet");
        }

        int segments = file[26];
        var packetStart = HeaderLength + segments;
        var packet = file.Length >= packetStart + 30 ? file.Slice(packetStart, 30) : default;
        if (packet.Length < 30 || file[HeaderLength] != 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            throw Fault(0, "the first packet is not a Vorbis identification header");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]);
        var channels = packet[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        int small = packet[28] & 0x0F, large = packet[28] >> 4;
        if (version != 0 || channels == 0 || rate is 0 or > 384_000 || small < 6 || large > 13 || small > large || (packet[29] & 1) == 0)
        {
            throw Fault(0, $"the identification header (version {version}, {channels} channels, {rate} Hz, block sizes 2^{small} and 2^{large}) is not one a decoder can play");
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
