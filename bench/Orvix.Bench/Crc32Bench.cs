using BenchmarkDotNet.Attributes;
using Runtime;

namespace Orvix.Bench;

/// <summary>The reversed-byte CRC-32 of 64 MB against a byte-at-a-time table CRC fed the same way.</summary>
[ShortRunJob]
public class Crc32Bench
{
    private static readonly uint[] Table = BuildTable();
    private byte[] data = [];

    [GlobalSetup]
    public void Setup()
    {
        data = new byte[64 * 1024 * 1024];
        new Random(42).NextBytes(data);
    }

    [Benchmark(Baseline = true)]
    public uint TableByteAtATime()
    {
        var register = 0xFFFFFFFFu;
        for (var i = data.Length - 1; i >= 0; i--)
        {
            register = Table[(register ^ data[i]) & 0xFF] ^ (register >> 8);
        }

        return register ^ 0xFFFFFFFFu;
    }

    [Benchmark]
    public uint CRC32Bytes() => Crc.CRC32Bytes(data);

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
}
