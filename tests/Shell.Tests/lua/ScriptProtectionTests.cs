/*
 * Checks script encryption and signing against files made by the openssl command line tool, which
 * must be installed, then covers damaged, absent and malformed input. The OpensslKeys fixture
 * makes one key pair in a temporary folder and builds stored files: bytes 0x12 0xA2 plus base64
 * ciphertext, with a 128-byte signature in front when signed. The protection settings are static
 * state, so the constructor configures signature mode before each test and the collection runs
 * without parallelism.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Runtime;
using Runtime.Encrypt;

namespace Shell.Tests.lua;

/// <summary>Scripts protected by openssl, a peer we did not write, must decode and verify; any flipped bit is refused.</summary>
[Collection(ScriptProtectionCollection.Name)]
public sealed class ScriptProtectionTests : IClassFixture<ScriptProtectionTests.OpensslKeys>
{
    /// <summary>
    /// The Chinese text makes an encoding mistake visible, which pure ASCII would hide.
    /// </summary>
    private const string Source = "-- 登录界面\nlocal M = {}\nfunction M.greet() return '你好' end\nreturn M\n";
    private readonly OpensslKeys keys;

    public ScriptProtectionTests(OpensslKeys keys)
    {
        this.keys = keys;
        // xUnit creates a new instance for each test, so this also undoes a switch to decrypt-only
        // mode made by an earlier one.
        ScriptProtectionSettings.Configure(keys.Settings(LuaModes.Signature));
    }

    [Fact]
    public void Openssl_encrypted_script_decrypts()
    {
        var stored = keys.EncryptWithOpenssl(Source);
        Assert.Equal(Source, CryptUtil.Decode(stored));
        Assert.Equal(Encoding.UTF8.GetBytes(Source), CryptUtil.DeCryptToBytes(stored));
    }

    [Fact]
    public void Openssl_signed_scripts_verify_in_both_forms()
    {
        // The order matters: the signature covers the stored bytes, marker and ciphertext
        // included, so encryption comes first.
        var encrypted = keys.SignWithOpenssl(keys.EncryptWithOpenssl(Source));
        var plain = keys.SignWithOpenssl(Encoding.UTF8.GetBytes(Source));
        Assert.Equal(Source, CryptUtil.LuaToString(encrypted));
        Assert.Equal(Source, CryptUtil.LuaToString(plain));
        Assert.Equal(Encoding.UTF8.GetBytes(Source), CryptUtil.LuaToBytes(encrypted));
    }

    [Fact]
    public void Our_encoder_matches_openssl_byte_for_byte()
    {
        var settings = ScriptProtectionSettings.Current;
        // Byte equality can be demanded because AES-CBC with a fixed key and IV, and RSA signing
        // with PKCS#1 v1.5 padding, give the same output for the same input.
        Assert.Equal(keys.EncryptWithOpenssl(Source), ScriptEncoder.Encrypt(Encoding.UTF8.GetBytes(Source), settings.AesKey, settings.AesIv));
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(keys.PrivateKeyPath));
        var payload = Encoding.UTF8.GetBytes(Source);
        Assert.Equal(keys.SignWithOpenssl(payload), ScriptEncoder.Sign(payload, rsa));
    }

    [Fact]
    public void Flipping_any_bit_of_a_signed_file_is_refused()
    {
        var signed = keys.SignWithOpenssl(keys.EncryptWithOpenssl("return 1"));
        // The loop covers signature, marker and ciphertext. Bit 13, for example, is bit 5 of byte
        // 1, so the mask is 0x20.
        for (var bit = 0; bit < signed.Length * 8; bit++)
        {
            // A fresh copy keeps the damage to a single bit; flipping in place would pile up
            // changes.
            var damaged = (byte[])signed.Clone();
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            var error = Assert.Throws<ScriptRejectedException>(() => CryptUtil.ReadScriptBytes("logics/login", damaged));
            Assert.Contains("logics/login", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Signature_errors_carry_the_documented_messages()
    {
        // 127 bytes is one short of a signature and fails on length; 200 zero bytes pass that test
        // and fail on the signature itself.
        var shortError = Assert.Throws<CryptographicException>(() => SignatureTool.Instance.LoadAndVerify(new byte[127]));
        Assert.Equal("data length less than 128!", shortError.Message);
        var badError = Assert.Throws<CryptographicException>(() => SignatureTool.Instance.LoadAndVerify(new byte[200]));
        Assert.Equal("data has invalid signature!", badError.Message);
        // Null passes through the verifier as null, while LuaToString rejects it with an
        // exception.
        Assert.Null(SignatureTool.Instance.LoadAndVerify(null));
        Assert.Throws<ArgumentNullException>(() => CryptUtil.LuaToString(null));
    }

    [Fact]
    public void Signature_over_an_empty_payload_gives_empty_results()
    {
        var signed = keys.SignWithOpenssl([]);
        // Exactly 128 bytes is the smallest accepted length: a signature with nothing behind it,
        // which yields empty results and not null.
        Assert.Equal(128, signed.Length);
        Assert.Empty(SignatureTool.Instance.LoadAndVerify(signed)!);
        Assert.Equal(string.Empty, CryptUtil.LuaToString(signed));
        Assert.Empty(CryptUtil.LuaToBytes(signed)!);
    }

    [Theory]
    [InlineData(new byte[] { 0x12, 0xA3, 0x41 }, "\u0012\uFFFDA")]
    [InlineData(new byte[] { 0x12 }, "\u0012")]
    [InlineData(new byte[] { 0x41, 0x42 }, "AB")]
    public void Files_without_the_marker_are_plain_and_returned_as_they_are(byte[] stored, string text)
    {
        // The marker needs both bytes: 0x12 followed by 0xA3, or 0x12 alone, counts as plain. The
        // same array comes back, not a copy, so a caller that changes the result changes its
        // input.
        Assert.Same(stored, CryptUtil.DeCryptToBytes(stored));
        Assert.Equal(text, CryptUtil.Decode(stored));
    }

    [Fact]
    public void Absent_or_empty_files_decode_to_nothing()
    {
        Assert.Null(CryptUtil.DeCryptToBytes(null));
        // An empty file gives null as bytes but an empty string as text, so callers of the two
        // methods need different checks.
        Assert.Null(CryptUtil.DeCryptToBytes([]));
        Assert.Equal(string.Empty, CryptUtil.Decode(null));
        Assert.Equal(string.Empty, CryptUtil.Decode([]));
    }

    [Fact]
    public void Decrypt_only_mode_runs_unsigned_scripts_and_signature_mode_refuses_them()
    {
        var encrypted = keys.EncryptWithOpenssl(Source);
        Assert.Throws<ScriptRejectedException>(() => CryptUtil.ReadScriptText("main", encrypted));
        // Same bytes, different mode: what was refused above now decodes.
        ScriptProtectionSettings.Configure(keys.Settings(LuaModes.DecryptOnly));
        Assert.Equal(Source, CryptUtil.ReadScriptText("main", encrypted));
    }

    [Fact]
    public void Damaged_ciphertext_is_an_error_not_plain_bytes()
    {
        ScriptProtectionSettings.Configure(keys.Settings(LuaModes.DecryptOnly));
        var encrypted = keys.EncryptWithOpenssl(Source);
        // Exclamation marks are not base64 characters, so decoding fails behind an intact marker.
        // The reader reports this as a rejected script and does not fall back to the plain bytes.
        Assert.Throws<ScriptRejectedException>(() => CryptUtil.ReadScriptBytes("main", [.. encrypted[..^8], .. "!!!!!!!!"u8]));
        // This text is well-formed base64, so the failure has to come from decryption. ThrowsAny
        // also accepts exception types derived from CryptographicException.
        Assert.ThrowsAny<CryptographicException>(() => CryptUtil.DeCryptToBytes([0x12, 0xA2, .. "AAAAAAAAAAAAAAAAAAAAAA=="u8]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("中文与 emoji 🎴")]
    public void Aes_helper_round_trips_and_is_deterministic(string text)
    {
        // 32 ASCII characters make a 256-bit AES key, and 16 make an IV of one block.
        const string key = "0123456789abcdef0123456789abcdef";
        const string iv = "fedcba9876543210";
        var once = AesHelper.Encrypt(text, key, iv);
        Assert.Equal(once, AesHelper.Encrypt(text, key, iv));
        Assert.Equal(text, AesHelper.Decrypt(once, key, iv));
    }

    [Fact]
    public void Public_key_blob_round_trips_and_rejects_damage()
    {
        using var rsa = RSA.Create(1024);
        var parameters = rsa.ExportParameters(false);
        var blob = RsaPublicKeyBlob.Write(parameters);
        // A 1024-bit modulus takes 128 of the 148 bytes, leaving 20 for the header and exponent.
        // In base64, 148 bytes are 50 groups of up to three, so 200 characters.
        Assert.Equal(148, blob.Length);
        Assert.Equal(200, Convert.ToBase64String(blob).Length);
        var back = RsaPublicKeyBlob.Parse(blob);
        Assert.Equal(parameters.Modulus, back.Modulus);
        Assert.Equal(parameters.Exponent, back.Exponent);
        Assert.Throws<CryptographicException>(() => RsaPublicKeyBlob.Parse(blob[..147]));
        var wrongType = (byte[])blob.Clone();
        wrongType[0] = 7;
        Assert.Throws<CryptographicException>(() => RsaPublicKeyBlob.Parse(wrongType));
    }

    [Theory]
    [InlineData("""{"aesKey":"short","aesIv":"fedcba9876543210","verificationKey":"x"}""", "32 ASCII")]
    [InlineData("""{"aesIv":"fedcba9876543210"}""", "\"aesKey\"")]
    [InlineData("not json", "scriptprotection")]
    public void Settings_errors_name_the_file_and_the_key(string json, string expected)
    {
        // The first case also has an unusable verification key, but the short AES key is what must
        // be reported. Each message starts with the source name passed in, so the broken file can
        // be found.
        var error = Assert.Throws<InvalidDataException>(() => ScriptProtectionSettings.FromJson(json, "GameConfig/scriptprotection"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("GameConfig/scriptprotection", error.Message, StringComparison.Ordinal);
    }

    /// <summary>One RSA key pair and AES key per test run, made by openssl.</summary>
    public sealed class OpensslKeys : IDisposable
    {
        private readonly string dir = Directory.CreateTempSubdirectory("scriptkeys-").FullName;

        public OpensslKeys()
        {
            PrivateKeyPath = Path.Combine(dir, "private.pem");
            // 1024 bits fixes the signature length at 128 bytes, which SignWithOpenssl asserts and
            // the verifier's minimum length relies on.
            Openssl(null, "genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:1024", "-out", PrivateKeyPath);
            using var rsa = RSA.Create();
            rsa.ImportFromPem(File.ReadAllText(PrivateKeyPath));
            // Passing false exports the public half alone, so the private key does not enter the
            // settings.
            VerificationKey = Convert.ToBase64String(RsaPublicKeyBlob.Write(rsa.ExportParameters(false)));
        }

        public string PrivateKeyPath { get; }

        public string AesKey { get; } = "Kx8wq2Lm0Pz7Vb4Nc1Rt6Yh3Ju9Gf5Ds";

        public string AesIv { get; } = "a1B2c3D4e5F6g7H8";

        public string VerificationKey { get; }

        public ScriptProtectionSettings Settings(string mode) => new(AesKey, AesIv, VerificationKey, mode);

        public byte[] EncryptWithOpenssl(string source)
        {
            var input = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            // Written without a byte order mark, which would otherwise be encrypted too and make
            // the decoded text differ from the source.
            File.WriteAllText(input, source, new UTF8Encoding(false));
            // The -K and -iv options take hex, and -A keeps the base64 on one line, since line
            // breaks would alter the stored form.
            var base64 = Openssl(null, "enc", "-aes-256-cbc", "-K", Hex(AesKey), "-iv", Hex(AesIv), "-base64", "-A", "-in", input);
            return [0x12, 0xA2, .. Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(base64).Trim())];
        }

        public byte[] SignWithOpenssl(byte[] payload)
        {
            // The fixture is shared by the tests, so a random name keeps inputs from overwriting
            // one another.
            var input = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(input, payload);
            var signature = Openssl(null, "dgst", "-sha1", "-sign", PrivateKeyPath, input);
            Assert.Equal(128, signature.Length);
            return [.. signature, .. payload];
        }

        public void Dispose() => Directory.Delete(dir, recursive: true);

        /// <summary>
        /// Encodes the characters themselves, so AB becomes 4142; the key text is not read as hex.
        /// </summary>
        private static string Hex(string text) => Convert.ToHexString(Encoding.ASCII.GetBytes(text));

        private static byte[] Openssl(byte[]? stdin, params string[] args)
        {
            var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin != null };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            using var output = new MemoryStream();
            // Both streams are read while openssl runs. Reading after the exit could hang, because
            // a full pipe blocks the process and WaitForExit would run out its minute.
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "openssl did not finish");
            // The process can exit before the copy has finished, and taking the array too early
            // would cut the output short.
            Assert.True(copy.Wait(10_000));
            Assert.True(process.ExitCode == 0, "openssl failed: " + error.Result);
            return output.ToArray();
        }
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, which would otherwise see the static
/// protection settings change under them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptProtectionCollection
{
    public const string Name = "Script protection settings";
}
