using System.Buffers.Binary;

namespace Orvix.Assets;

/// <summary>
/// The size a PNG or JPEG file declares, read without decoding: PNG's IHDR chunk, JPEG's first frame header after
/// walking the marker segments. Every step moves forward inside the data, so any bytes end in a size or a refusal.
/// </summary>
public static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The declared width and height; false when the bytes are not a PNG or JPEG with a readable header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.StartsWith(PngSignature))
        {
            return TryReadPng(data, out width, out height);
        }

        return data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && TryReadJpeg(data, out width, out height);
    }

    /// <summary>
    /// True when a PNG file's chunks lie back to back from the signature to IEND, each with its checksum right, IHDR
    /// first and image data present. The stb decoder trusts chunk lengths; a file that passes never makes it guess.
    /// </summary>
    public static bool IsWholePng(ReadOnlySpan<byte> data)
    {
        if (!data.StartsWith(PngSignature))
        {
            return false;
        }

        var at = PngSignature.Length;
        var first = true;
        var haveData = false;
        while (at + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > (uint)(data.Length - at - 12))
            {
                return false;
            }

            var type = data.Slice(at + 4, 4);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (PngCrc(data.Slice(at + 4, 4 + (int)length)) != stored || (first && !type.SequenceEqual("IHDR"u8)))
            {
                return false;
            }

            first = false;
            haveData |= type.SequenceEqual("IDAT"u8);
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return haveData;
            }
        }

        return false;
    }

    /// <summary>The CRC-32 a PNG chunk carries over its type and data (the zlib polynomial, reflected).</summary>
    public static uint PngCrc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.Length < 24 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
        {
            return false;
        }

        (width, height) = ((int)w, (int)h);
        return true;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        var at = 2;
        while (at < data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }

            // Any number of 0xFF fill bytes may come before a marker code.
            while (at < data.Length && data[at] == 0xFF)
            {
                at++;
            }

            if (at >= data.Length)
            {
                return false;
            }

            var marker = data[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0xD9 or 0xDA || at + 2 > data.Length)
            {
                return false;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || at + length > data.Length)
            {
                return false;
            }

            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                return width > 0 && height > 0;
            }

            at += length;
        }

        return false;
    }
}
