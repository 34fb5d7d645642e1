using System.Security.Cryptography;
using System.Text;
using Runtime;

namespace Shell.Tests.Utils;

/// <summary>A 1024-bit key pair made by openssl, in the PEM forms the servers hand out.</summary>
public sealed class OpensslKeyPair : IDisposable
{
    private readonly TempDir dir = new();

    public OpensslKeyPair()
    {
        if (!ExternalTool.Exists("openssl"))
        {
            return;
        }

        ExternalTool.Run("openssl", ["genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:1024", "-out", PrivatePath]);
        ExternalTool.Run("openssl", ["pkey", "-in", PrivatePath, "-pubout", "-out", PublicPath]);
        PrivatePem = File.ReadAllText(PrivatePath);
        PublicPem = File.ReadAllText(PublicPath);
        Pkcs1PrivatePem = Encoding.ASCII.GetString(ExternalTool.Run("openssl", ["rsa", "-in", PrivatePath, "-traditional"]));
    }

    public string PrivatePath => dir.File("private.pem");

    public string PublicPath => dir.File("public.pem");

    /// <summary>PKCS#8 under "PRIVATE KEY" armour.</summary>
    public string PrivatePem { get; } = "";

    /// <summary>PKCS#1 under "RSA PRIVATE KEY" armour.</summary>
    public string Pkcs1PrivatePem { get; } = "";

    public string PublicPem { get; } = "";

    public string Dir => dir.Path;

    public void Dispose() => dir.Dispose();
}

public class RSAUtilsTests(OpensslKeyPair keys) : IClassFixture<OpensslKeyPair>
{
    private static readonly RSAUtils Tool = RSAUtils.Instance;

    private static byte[] RandomBytes(int n) => RandomNumberGenerator.GetBytes(n);

    /// <summary>Runs openssl over each block with PKCS#1 v1.5 padding and joins the outputs.</summary>
    private static byte[] OpensslBlocks(byte[] data, int blockSize, params string[] args)
    {
        // pkeyutl refuses to sign input longer than a digest, so raw block-type-1 signing goes through rsautl.
        string[] command = args[0] == "-sign" ? ["rsautl", .. args, "-pkcs"] : ["pkeyutl", .. args, "-pkeyopt", "rsa_padding_mode:pkcs1"];
        var output = new MemoryStream();
        for (var offset = 0; offset < data.Length; offset += blockSize)
        {
            var block = data[offset..Math.Min(data.Length, offset + blockSize)];
            output.Write(ExternalTool.Run("openssl", command, block));
        }

        return output.ToArray();
    }

    [Theory]
    [InlineData(1, 172)]
    [InlineData(117, 172)]
    [InlineData(118, 344)]
    [InlineData(1000, 1536)]
    public void Public_key_encryption_is_decrypted_by_openssl(int length, int base64Length)
    {
        ExternalTool.Require("openssl");
        var data = RandomBytes(length);
        var cipher = Tool.EncrptyByPublicKey(data, keys.PublicPem, bPemKey: true);
        Assert.Equal(base64Length, cipher.Length);

        var plain = OpensslBlocks(Convert.FromBase64String(cipher), 128, "-decrypt", "-inkey", keys.PrivatePath);
        Assert.Equal(data, plain);

        // The XML form of the same key encrypts compatibly.
        var viaXml = Tool.EncrptyByPublicKey(data, Tool.RSAPublicKeyPEMToXML(keys.PublicPem), bPemKey: false);
        Assert.Equal(data, OpensslBlocks(Convert.FromBase64String(viaXml), 128, "-decrypt", "-inkey", keys.PrivatePath));
    }

    [Fact]
    public void Openssl_encryption_is_decrypted_with_pem_xml_and_pkcs1_private_keys()
    {
        ExternalTool.Require("openssl");
        var data = RandomBytes(300);
        var cipher = Convert.ToBase64String(OpensslBlocks(data, 117, "-encrypt", "-pubin", "-inkey", keys.PublicPath));

        Assert.Equal(data, Tool.DecrptyByPrivateKey(cipher, keys.PrivatePem, bPemKey: true));
        Assert.Equal(data, Tool.DecrptyByPrivateKey(cipher, Tool.RSAPrivateKeyPEMToXML(keys.PrivatePem), bPemKey: false));
        Assert.Equal(data, Tool.DecrptyByPrivateKey(cipher, keys.Pkcs1PrivatePem, bPemKey: true));
    }

    [Fact]
    public void Private_key_encryption_equals_openssl_signing_of_raw_blocks_and_reverses()
    {
        ExternalTool.Require("openssl");
        var data = RandomBytes(250);

        // Block type 1 padding is deterministic, so the output must be byte for byte what openssl makes.
        var cipher = Tool.EncryptByPrivateKey(data, keys.PrivatePem);
        Assert.Equal(OpensslBlocks(data, 117, "-sign", "-inkey", keys.PrivatePath), Convert.FromBase64String(cipher));
        Assert.Equal(data, OpensslBlocks(Convert.FromBase64String(cipher), 128, "-verifyrecover", "-pubin", "-inkey", keys.PublicPath));

        // Line breaks and spaces inside the Base64 text are ignored on the way back.
        var wrapped = string.Join("\r\n ", cipher.Chunk(64).Select(c => new string(c)));
        Assert.Equal(data, Tool.DecryptByPublicKey(wrapped, keys.PublicPem));
    }

    [Fact]
    public void Pem_keys_convert_to_the_xml_key_form_with_unsigned_values()
    {
        ExternalTool.Require("openssl");
        var publicXml = Tool.RSAPublicKeyPEMToXML(keys.PublicPem);
        var privateXml = Tool.RSAPrivateKeyPEMToXML(keys.PrivatePem);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(keys.PrivatePem);
        var p = rsa.ExportParameters(true);

        static string B(byte[] v) => Convert.ToBase64String(v.SkipWhile(b => b == 0).ToArray());
        Assert.Equal($"<RSAKeyValue><Modulus>{B(p.Modulus!)}</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>", publicXml);
        Assert.Equal(
            $"<RSAKeyValue><Modulus>{B(p.Modulus!)}</Modulus><Exponent>AQAB</Exponent><P>{B(p.P!)}</P><Q>{B(p.Q!)}</Q>" +
            $"<DP>{B(p.DP!)}</DP><DQ>{B(p.DQ!)}</DQ><InverseQ>{B(p.InverseQ!)}</InverseQ><D>{B(p.D!)}</D></RSAKeyValue>",
            privateXml);
        Assert.Equal(Tool.RSAPrivateKeyPEMToXML(keys.Pkcs1PrivatePem), privateXml);

        // A key on one line, armour and all, converts the same.
        Assert.Equal(publicXml, Tool.RSAPublicKeyPEMToXML(keys.PublicPem.Replace("\n", "", StringComparison.Ordinal)));
    }

    [Fact]
    public void Generated_keys_have_exponent_3_and_1024_bits_and_work_in_both_directions()
    {
        ExternalTool.Require("openssl");
        var pair = Tool.GeneratorKey();
        Assert.DoesNotContain("-----", pair.PrivateKey, StringComparison.Ordinal);
        var pem = $"-----BEGIN PRIVATE KEY-----\n{pair.PrivateKey}\n-----END PRIVATE KEY-----\n";
        var text = Encoding.ASCII.GetString(ExternalTool.Run("openssl", ["pkey", "-noout", "-text"], Encoding.ASCII.GetBytes(pem)));
        Assert.Contains("1024 bit", text, StringComparison.Ordinal);
        Assert.Contains("publicExponent: 3 (0x3)", text, StringComparison.Ordinal);

        var data = RandomBytes(200);
        Assert.Equal(data, Tool.DecrptyByPrivateKey(Tool.EncrptyByPublicKey(data, pair.PublicKey, true), pair.PrivateKey, true));
        Assert.Equal(data, Tool.DecryptByPublicKey(Tool.EncryptByPrivateKey(data, pair.PrivateKey), pair.PublicKey));
    }

    [Fact]
    public void Xml_keys_whose_values_lost_leading_zero_bytes_still_load()
    {
        // Roughly one key in sixty has a private value shorter than its full width; find one and use it.
        for (var attempt = 0; attempt < 400; attempt++)
        {
            var pair = Tool.GeneratorKey();
            var xml = Tool.RSAPrivateKeyPEMToXML(pair.PrivateKey);
            using var probe = RSA.Create();
            probe.ImportPkcs8PrivateKey(Convert.FromBase64String(pair.PrivateKey), out _);
            var p = probe.ExportParameters(true);
            if (new[] { p.D!, p.DP!, p.DQ!, p.InverseQ! }.All(v => v[0] != 0))
            {
                continue;
            }

            var data = RandomBytes(50);
            Assert.Equal(data, Tool.DecrptyByPrivateKey(Tool.EncrptyByPublicKey(data, pair.PublicKey, true), xml, false));
            return;
        }

        Assert.Fail("no key with a short private value turned up");
    }

    [Fact]
    public void Empty_inputs_give_empty_results_and_bad_inputs_raise()
    {
        Assert.Equal("", Tool.EncrptyByPublicKey([], "key", false));
        Assert.Equal("", Tool.EncrptyByPublicKey([1], "", false));
        Assert.Empty(Tool.DecrptyByPrivateKey("", "key", false));
        Assert.Empty(Tool.DecrptyByPrivateKey("AAAA", "", false));
        Assert.ThrowsAny<Exception>(() => Tool.RSAPublicKeyPEMToXML("-----BEGIN PUBLIC KEY-----\nnot base64!\n-----END PUBLIC KEY-----"));
        Assert.ThrowsAny<Exception>(() => Tool.RSAPrivateKeyPEMToXML(Convert.ToBase64String(new byte[] { 0x30, 0x03, 0x02, 0x01, 0x00 })));
        var pair = Tool.GeneratorKey();
        Assert.ThrowsAny<CryptographicException>(() => Tool.DecrptyByPrivateKey(Convert.ToBase64String(new byte[128]), pair.PrivateKey, true));
        Assert.ThrowsAny<Exception>(() => Tool.DecryptByPublicKey(Convert.ToBase64String(new byte[128]), pair.PublicKey));
    }
}
