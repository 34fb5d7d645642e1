/*
 * Checks the text, Base64, stream and key-file helpers of RSAUtils, and the two clock stamps of
 * DateTimeUtils, against independent references. MD5 and DES results are compared with the md5sum
 * and openssl programs, the Base64 rotation with a slice computed in the test, and the stamps with
 * the system clock read before and after. Two tests change process-wide state, the current
 * directory and the TZ variable, and put it back in a finally block.
 */
using System.Security.Cryptography;
using System.Text;
using Runtime;

namespace Shell.Tests.Utils;

[Collection(Cards.CardLogCollection.Name)]
public class RSAUtilsTextTests
{
    private static readonly RSAUtils Tool = RSAUtils.Instance;

    [Theory]
    [InlineData("hello")]
    [InlineData("牛牛 hand strength ✓")]
    public void Md5_matches_md5sum_of_the_utf8_bytes(string input)
    {
        // With no file argument md5sum hashes its standard input and prints 32 lower-case hex
        // digits followed by a file name, so the slice keeps the digest alone.
        var expected = Encoding.ASCII.GetString(ExternalTool.Run("md5sum", [], Encoding.UTF8.GetBytes(input)))[..32];
        Assert.Equal(expected, Tool.MD5Enctrypt(input));
        Assert.Equal("", Tool.MD5Enctrypt(""));
    }

    private static byte[] OpensslDes(string key, byte[] input, bool decrypt)
    {
        // The key's bytes serve as both key and IV: "abcdefgh" becomes 6162636465666768, the 64
        // bits DES takes for each.
        var hex = Convert.ToHexString(Encoding.ASCII.GetBytes(key));
        string[] args = ["enc", "-des-cbc", "-K", hex, "-iv", hex, .. decrypt ? new[] { "-d" } : []];
        var (code, output, _) = ExternalTool.TryRun("openssl", args, input);
        // OpenSSL 3 keeps DES in its legacy provider, while older versions reject the -provider
        // option, so the plain call goes first. The retry names default too, because naming one
        // provider stops the default from loading by itself.
        return code == 0 ? output : ExternalTool.Run("openssl", [.. args, "-provider", "legacy", "-provider", "default"], input);
    }

    [Theory]
    [InlineData("k3y!8chr", "")]
    [InlineData("k3y!8chr", "1234567")]
    [InlineData("k3y!8chr", "12345678")]
    [InlineData("abcdefgh", "{\"uid\":1024,\"name\":\"玩家\"}")]
    public void Des_matches_openssl_in_both_directions(string key, string text)
    {
        var cipher = Tool.DESEncrypt(key, text);
        // Empty text is settled here because openssl would still emit one block of padding for it.
        if (text.Length == 0)
        {
            Assert.Equal("", cipher);
            Assert.Equal("", Tool.DESDecrypt(key, ""));
            return;
        }

        Assert.Matches("^[0-9A-F]+$", cipher);
        // An 8-byte block is 16 hex digits. Padding always adds at least one byte, so 7 bytes of
        // text give one block and 8 bytes give two.
        Assert.Equal(0, cipher.Length % 16);
        Assert.Equal(Convert.ToHexString(OpensslDes(key, Encoding.UTF8.GetBytes(text), decrypt: false)), cipher);
        Assert.Equal(text, Tool.DESDecrypt(key, cipher));
        Assert.Equal(text, Encoding.UTF8.GetString(OpensslDes(key, Convert.FromHexString(cipher), decrypt: true)));

        // A trailing odd digit is ignored.
        Assert.Equal(text, Tool.DESDecrypt(key, cipher + "F"));
    }

    [Fact]
    public void Des_rejects_keys_that_are_not_8_characters_and_non_hex_text()
    {
        Assert.Throws<CryptographicException>(() => Tool.DESEncrypt("short", "text"));
        Assert.Throws<CryptographicException>(() => Tool.DESDecrypt("ninechars", "00"));
        Assert.Throws<FormatException>(() => Tool.DESDecrypt("abcdefgh", "zz11223344556677"));
        // This is valid hex and exactly one block, so the failure comes from the padding found
        // after decryption, not from parsing.
        Assert.Throws<CryptographicException>(() => Tool.DESDecrypt("abcdefgh", "0011223344556677"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    [InlineData(-3)]
    public void Base64_rotation_rotates_left_and_reverses(int offset)
    {
        var bytes = RandomNumberGenerator.GetBytes(10);
        var plain = Convert.ToBase64String(bytes);
        // Ten bytes encode to 16 characters, so offsets wrap at 16: 17 becomes 1, 1000 becomes 8.
        // Adding the length before the second remainder turns -3 into 13, since C# keeps the sign
        // of a negative operand.
        var k = ((offset % plain.Length) + plain.Length) % plain.Length;

        var rotated = Tool.EncrptyStringToBase64(bytes, offset);
        Assert.Equal(plain[k..] + plain[..k], rotated);
        Assert.Equal(bytes, Tool.DecrptyBase64ToString(rotated, offset));
    }

    [Fact]
    public void Base64_rotation_of_empty_input_is_empty_and_of_bad_text_raises()
    {
        Assert.Equal("", Tool.EncrptyStringToBase64([], 3));
        Assert.Empty(Tool.DecrptyBase64ToString("", 3));
        // Four equal characters look the same after any rotation, so the decoder is sure to meet
        // text outside the Base64 alphabet.
        Assert.Throws<FormatException>(() => Tool.DecrptyBase64ToString("@@@@", 1));
    }

    [Fact]
    public void Stream_is_read_from_its_position_and_rewound()
    {
        var stream = new MemoryStream([1, 2, 3, 4, 5]) { Position = 2 };
        Assert.Equal([3, 4, 5], Tool.StreamToBytes(stream));
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void Key_files_are_written_as_xml_with_the_private_one_kept_to_its_owner()
    {
        using var dir = new TempDir();
        var previous = Environment.CurrentDirectory;
        // GeneratorKeyXML takes no path and writes to the current directory, so that is moved to
        // the temporary folder for the call.
        Environment.CurrentDirectory = dir.Path;
        try
        {
            Tool.GeneratorKeyXML();
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }

        using var rsa = RSA.Create();
        rsa.FromXmlString(File.ReadAllText(dir.File("PrivateKey.xml")));
        using var pub = RSA.Create();
        pub.FromXmlString(File.ReadAllText(dir.File("PublicKey.xml")));
        // An equal modulus shows that the two files hold halves of the same key pair.
        Assert.Equal(rsa.ExportParameters(false).Modulus, pub.ExportParameters(false).Modulus);
        Assert.StartsWith("<RSAKeyValue><Modulus>", File.ReadAllText(dir.File("PublicKey.xml")), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("PrivateKey.xml")));
        }
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Kathmandu")]
    [InlineData("America/St_Johns")]
    public void Local_time_stamp_differs_from_the_utc_one_by_the_utc_offset(string zone)
    {
        var previous = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", zone);
        // The local zone is cached by .NET, so a changed TZ counts only after the cache is
        // cleared, here and again when restoring.
        TimeZoneInfo.ClearCachedData();
        try
        {
            Assert.Equal(zone, TimeZoneInfo.Local.Id);
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var utcMs = DateTimeUtils.GetTimeStampMS();
            var local = DateTimeUtils.GetTimeStamp();
            var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Kathmandu's offset is 5:45, or 20700 seconds, and St John's includes a half hour, so
            // code that handled whole hours alone would fail.
            var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalSeconds;

            // Both stamps round to the nearest unit, so each may be one unit past the truncated reading after it.
            Assert.InRange(utcMs, before, after + 1);
            Assert.InRange(local - offset, before / 1000, (after / 1000) + 1);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previous);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
