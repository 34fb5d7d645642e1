namespace Orvix.Assets;

/// <summary>
/// Reads the codebooks of a Vorbis setup header before the decoder does. The decoder reads bits past the end of a
/// packet as zeros and sizes its tables from the entry counts it reads, so a short hostile header could make it
/// build tables for millions of entries; here every codebook must lie inside the packet and stay within the sizes
/// real encoders use.
/// </summary>
internal static class VorbisSetup
{
    // libvorbis's own books stay far below these; they bound the tables a header can make the decoder build.
    private const int MaxEntries = 1 << 16;
    private const long MaxLookupValues = 1 << 20;

    public static void CheckCodebooks(byte[] packet)
    {
        if (packet.Length < 8 || packet[0] != 5 || !packet.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            throw Fault("the third packet is not a Vorbis setup header");
        }

        var bits = new BitReader(packet, 7 * 8);
        var count = (int)bits.Read(8) + 1;
        for (var book = 0; book < count; book++)
        {
            if (bits.Read(24) != 0x564342)
            {
                throw Fault($"codebook {book} does not start with its sync pattern");
            }

            var dimensions = (int)bits.Read(16);
            var entries = (int)bits.Read(24);
            if (dimensions == 0 || entries == 0 || entries > MaxEntries)
            {
                throw Fault($"codebook {book} has {entries} entries of {dimensions} dimensions");
            }

            if (bits.Read(1) == 0)
            {
                var sparse = bits.Read(1) == 1;
                for (var i = 0; i < entries; i++)
                {
                    if (!sparse || bits.Read(1) == 1)
                    {
                        bits.Read(5);
                    }
                }
            }
            else
            {
                bits.Read(5);
                for (var current = 0; current < entries;)
                {
                    current += (int)bits.Read(ILog(entries - current));
                    if (current > entries)
                    {
                        throw Fault($"codebook {book}'s ordered lengths run past its {entries} entries");
                    }
                }
            }

            var lookup = bits.Read(4);
            if (lookup > 2)
            {
                throw Fault($"codebook {book} has lookup type {lookup}");
            }

            if (lookup > 0)
            {
                bits.Read(32);
                bits.Read(32);
                var valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                var values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                if (values > MaxLookupValues)
                {
                    throw Fault($"codebook {book} asks for {values} lookup values");
                }

                bits.Skip(values * valueBits);
            }
        }
    }

    /// <summary>The largest r with r^dimensions not above entries.</summary>
    private static long Lookup1Values(int entries, int dimensions)
    {
        long r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (Power(r + 1, dimensions) <= entries)
        {
            r++;
        }

        while (r > 0 && Power(r, dimensions) > entries)
        {
            r--;
        }

        return r;
    }

    private static long Power(long value, int exponent)
    {
        long result = 1;
        for (var i = 0; i < exponent; i++)
        {
            result *= value;
            if (result > int.MaxValue)
            {
                return long.MaxValue;
            }
        }

        return result;
    }

    private static int ILog(int value)
    {
        var bits = 0;
        for (; value > 0; value >>= 1)
        {
            bits++;
        }

        return bits;
    }

    private static InvalidDataException Fault(string what) => new("The Ogg Vorbis setup header is damaged: " + what + ".");

    /// <summary>Vorbis packs bits from the least significant end of each byte; reading past the packet is a fault.</summary>
    private sealed class BitReader(byte[] data, long position)
    {
        private long position = position;

        public uint Read(int count)
        {
            if (position + count > data.Length * 8L)
            {
                throw Fault("a codebook runs past the end of the packet");
            }

            uint value = 0;
            for (var i = 0; i < count; i++, position++)
            {
                var bit = (data[position >> 3] >> (int)(position & 7)) & 1;
                value |= (uint)bit << i;
            }

            return value;
        }

        public void Skip(long count)
        {
            if (position + count > data.Length * 8L)
            {
                throw Fault("a codebook's lookup values run past the end of the packet");
            }

            position += count;
        }
    }
}
