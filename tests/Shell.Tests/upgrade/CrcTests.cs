/*
 * Checks the Crc class against independent calculations of the same checksum: a plain bit-by-bit
 * loop, fixed vectors, the platform's CRC-32 for a single byte, and Python's zlib. The checksum is
 * CRC-32 taken from the last byte to the first, so a comparison with a standard tool needs the
 * input reversed. Strings are fed as two-byte code units, and the instance methods keep a running
 * register with a different starting value.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Runtime;
using Shell.Tests.Utils;

namespace Shell.Tests.Upgrade;

public class CrcTests
{
    /// <summary>The rule written out plainly: the zlib table, one byte at a time, last byte first.</summary>
    private static uint ByteAtATime(byte[] bytes)
    {
        // Starting with all ones and inverting at the end makes empty input give 0.
        var register = 0xFFFFFFFFu;
        for (var i = bytes.Length - 1; i >= 0; i--)
        {
            register ^= bytes[i];
            for (var k = 0; k < 8; k++)
            {
                // Handles one bit, lowest first: the register shifts right, and the polynomial is
                // mixed in when the bit shifted out was 1.
                register = (register & 1) != 0 ? (register >> 1) ^ 0xEDB88320u : register >> 1;
            }
        }

        return ~register;
    }

    [Fact]
    public void Known_vectors()
    {
        Assert.Equal(0xD8AEF480u, Crc.CRC32Bytes("abc"u8.ToArray()));
        // Differs from the byte result for the same letters, because each character contributes a
        // high byte as well as a low one.
        Assert.Equal(0x1EB6E2BEu, Crc.CRC32String("abc"));
        Assert.Equal(0u, Crc.CRC32Bytes([]));
        Assert.Equal(0u, Crc.CRC32String(""));

        // One byte: the same as its standard CRC-32.
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32([0x5A]), Crc.CRC32Bytes([0x5A]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16 * 1024)]
    [InlineData((16 * 1024) + 1)]
    [InlineData((1024 * 1024) + 12345)]
    [InlineData((3 * 1024 * 1024) - 7)]
    public void Bytes_and_files_match_the_byte_at_a_time_rule_across_chunk_edges(int length)
    {
        // Fresh random data on each run, so the expected value is worked out by the plain loop
        // instead of being stored.
        var bytes = RandomNumberGenerator.GetBytes(length);
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("data.bin"), bytes);
        var expected = ByteAtATime(bytes);

        Assert.Equal(expected, Crc.CRC32Bytes(bytes));
        Assert.Equal(expected, Crc.Crc32FromFile(dir.File("data.bin")));
    }

    [Fact]
    public void Files_match_python_zlib_crc32_of_the_reversed_bytes()
    {
        ExternalTool.Require("python3");
        using var dir = new TempDir();
        var files = new[] { 0, 1, 777, 65536, 2_500_001 }.Select((length, i) =>
        {
            var path = dir.File($"f{i}.bin");
            File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(length));
            return path;
        }).ToArray();

        // The slice [::-1] reverses the file's bytes. One number is printed per path in argument
        // order, so the results line up with the files.
        const string Script = "import sys, zlib\nfor p in sys.argv[1:]:\n    print(zlib.crc32(open(p, 'rb').read()[::-1]) & 0xFFFFFFFF)\n";
        var output = Encoding.ASCII.GetString(ExternalTool.Run("python3", ["-c", Script, .. files]));
        var expected = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => uint.Parse(l, CultureInfo.InvariantCulture));
        Assert.Equal(expected, files.Select(Crc.Crc32FromFile));
    }

    [Fact]
    public void Missing_and_empty_files_give_zero()
    {
        using var dir = new TempDir();
        // A missing file gives 0 instead of throwing, so a caller cannot tell it from an empty one
        // by the result.
        Assert.Equal(0u, Crc.Crc32FromFile(dir.File("missing.bin")));
        File.WriteAllBytes(dir.File("empty.bin"), []);
        Assert.Equal(0u, Crc.Crc32FromFile(dir.File("empty.bin")));
    }

    [Fact]
    public void String_checksum_feeds_code_units_last_first_high_byte_first()
    {
        // The Chinese characters have non-zero high bytes, so a swapped byte order would show. The
        // first, U+7248, is stored as 48 72 and read backwards as 72 48.
        const string text = "版本 v1.2";
        var bytes = text.SelectMany(c => new[] { (byte)(c & 0xFF), (byte)(c >> 8) }).ToArray();

        // Reversing little-endian bytes gives, per code unit from the last, its high byte then its low byte.
        Assert.Equal(ByteAtATime(bytes), Crc.CRC32String(text));
    }

    [Fact]
    public void Instance_register_starts_at_zero_and_takes_values_modulo_65536()
    {
        var crc = new Crc();
        var first = crc.AddToCRC32((ushort)0x1234);
        var second = crc.AddToCRC32(0x5678);
        // CheckSum holds the raw register, while the method returns it inverted.
        Assert.Equal(~crc.CheckSum, second);

        // Same as feeding 12 34 56 78 into a register that starts at 0 (not all ones).
        var register = 0u;
        var registers = new List<uint>();
        // Each 16-bit value goes in high byte first, so the register after bytes two and four
        // matches the two calls.
        foreach (var b in new byte[] { 0x12, 0x34, 0x56, 0x78 })
        {
            register ^= b;
            for (var k = 0; k < 8; k++)
            {
                register = (register & 1) != 0 ? (register >> 1) ^ 0xEDB88320u : register >> 1;
            }

            registers.Add(register);
        }

        Assert.Equal(~registers[1], first);
        Assert.Equal(~registers[3], second);

        var wrapped = new Crc { CheckSum = 7 };
        var plain = new Crc { CheckSum = 7 };
        // -2 modulo 65536 is 65534, or 0xFFFE, and 65537 becomes 1. Both instances start at 7 and
        // advance together, so the second comparison also builds on the first.
        Assert.Equal(plain.AddToCRC32((ushort)0xFFFE), wrapped.AddToCRC32(-2));
        Assert.Equal(plain.AddToCRC32((ushort)1), wrapped.AddToCRC32(65537));
    }
}
