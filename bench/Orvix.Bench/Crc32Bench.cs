using BenchmarkDotNet.Attributes;
using Runtime;

namespace Orvix.Bench;

/// <summary>The reversed-byte CRC-32 of 64 MB against a byte-at-a-time table CRC fed the same way.</summary>
[ShortRunJob]
public class Crc32Bench
{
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
            register = Crc.Table[(register ^ data[i]) & 0xFF] ^ (register >> 8);
        }

        return register ^ 0xFFFFFFFFu;
    }

    [Benchmark]
    public uint CRC32Bytes() => Crc.CRC32Bytes(data);
}
