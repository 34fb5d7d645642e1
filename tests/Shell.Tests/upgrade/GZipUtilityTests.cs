/*
 * Checks GZipUtility against Python's gzip module in both directions, so a mistake shared by its
 * compressor and decompressor would still show. Other tests pin down stream ownership and the
 * exceptions for bad input. python3 must be runnable.
 */
using System.Security.Cryptography;
using Runtime;
using Shell.Tests.Utils;

namespace Shell.Tests.Upgrade;

public class GZipUtilityTests
{
    /// <summary>
    /// Random bytes hardly compress and the zeros nearly vanish. Level 0 therefore ends above
    /// 150,000 bytes through its framing, while the other levels end well below it.
    /// </summary>
    private static byte[] Sample() => [.. RandomNumberGenerator.GetBytes(50_000), .. new byte[100_000]];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(9)]
    public void Compressed_stream_is_gzip_that_python_reads(int level)
    {
        var data = Sample();
        var gz = new MemoryStream();
        GZipUtility.GZipCompress(new MemoryStream(data), gz, isStreamOwner: false, bufferSize: 4096, level);
        Assert.Equal([0x1F, 0x8B], gz.ToArray()[..2]);

        var back = ExternalTool.Run("python3", ["-c", "import sys, gzip\nsys.stdout.buffer.write(gzip.decompress(sys.stdin.buffer.read()))"], gz.ToArray());
        Assert.Equal(data, back);
        if (level == 0)
        {
            Assert.True(gz.Length > data.Length);
        }
        else
        {
            Assert.True(gz.Length < data.Length);
        }
    }

    [Fact]
    public void Python_gzip_with_two_members_decompresses_whole()
    {
        var data = Sample();
        // Gzip allows members one after another. A reader that stopped after the first would
        // return 1,000 of the 150,000 bytes.
        var gz = ExternalTool.Run("python3", ["-c", "import sys, gzip\nd = sys.stdin.buffer.read()\nsys.stdout.buffer.write(gzip.compress(d[:1000]) + gzip.compress(d[1000:]))"], data);
        var output = new MemoryStream();
        GZipUtility.GZipDecompress(new MemoryStream(gz), output, isStreamOwner: false);
        Assert.Equal(data, output.ToArray());
    }

    [Fact]
    public void Stream_owner_flag_decides_whether_both_streams_are_closed()
    {
        var input = new MemoryStream([1, 2, 3]);
        var output = new MemoryStream();
        GZipUtility.GZipCompress(input, output, isStreamOwner: false, bufferSize: 16, level: 5);
        Assert.True(input.CanRead && output.CanWrite);

        var compressed = output.ToArray();
        var source = new MemoryStream(compressed);
        var target = new MemoryStream();
        GZipUtility.GZipDecompress(source, target, isStreamOwner: true);
        Assert.False(source.CanRead);
        Assert.False(target.CanWrite);
    }

    [Fact]
    public void Bad_data_and_bad_levels_raise()
    {
        // The input lacks the 1F 8B signature, so it is refused as a format error.
        Assert.Throws<InvalidDataException>(() => GZipUtility.GZipDecompress(new MemoryStream([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]), new MemoryStream(), false));
        // Level 10 is one above 9, the highest level used in the first test.
        Assert.Throws<ArgumentOutOfRangeException>(() => GZipUtility.GZipCompress(new MemoryStream([1]), new MemoryStream(), false, 16, 10));
    }
}
