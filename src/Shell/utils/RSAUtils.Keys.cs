using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Org.BouncyCastle.Asn1;
using Org.BouncyCastle.Asn1.Pkcs;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Encodings;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;
using Org.BouncyCastle.X509;
using BigInteger = Org.BouncyCastle.Math.BigInteger;

namespace Runtime;

// PEM keys, XML keys and the private-key block operations that the platform's RSA does not offer.
public sealed partial class RSAUtils
{
    /// <summary>PKCS#1 v1.5 private-key encryption (block type 1) in 117-byte blocks; Base64 of the whole.</summary>
    public string EncryptByPrivateKey(byte[] byteDatas, string key)
    {
        var engine = new Pkcs1Encoding(new RsaEngine());
        engine.Init(true, ParsePrivateKey(key));
        return Convert.ToBase64String(RunBlocks(engine, byteDatas, PlainBlockSize));
    }

    /// <summary>Recovers what <see cref="EncryptByPrivateKey"/> made, with the matching public PEM key.</summary>
    public byte[] DecryptByPublicKey(string base64Data, string key)
    {
        var engine = new Pkcs1Encoding(new RsaEngine());
        var publicKey = ParsePublicKey(key);
        engine.Init(false, publicKey);
        var data = Convert.FromBase64String(WithoutWhiteSpace(base64Data));
        return RunBlocks(engine, data, (publicKey.Modulus.BitLength + 7) / 8);
    }

    public string RSAPublicKeyPEMToXML(string pem)
    {
        var key = ParsePublicKey(pem);
        return $"<RSAKeyValue><Modulus>{B64(key.Modulus)}</Modulus><Exponent>{B64(key.Exponent)}</Exponent></RSAKeyValue>";
    }

    public string RSAPrivateKeyPEMToXML(string pem)
    {
        var key = ParsePrivateKey(pem);
        return $"<RSAKeyValue><Modulus>{B64(key.Modulus)}</Modulus><Exponent>{B64(key.PublicExponent)}</Exponent>" +
               $"<P>{B64(key.P)}</P><Q>{B64(key.Q)}</Q><DP>{B64(key.DP)}</DP><DQ>{B64(key.DQ)}</DQ>" +
               $"<InverseQ>{B64(key.QInv)}</InverseQ><D>{B64(key.Exponent)}</D></RSAKeyValue>";
    }

    /// <summary>A new 1024-bit pair with public exponent 3, as Base64 DER without armour lines.</summary>
    public RSAKEY GeneratorKey()
    {
        var generator = new RsaKeyPairGenerator();
        generator.Init(new RsaKeyGenerationParameters(BigInteger.Three, new SecureRandom(), 1024, 25));
        var pair = generator.GenerateKeyPair();
        return new RSAKEY
        {
            PublicKey = Convert.ToBase64String(SubjectPublicKeyInfoFactory.CreateSubjectPublicKeyInfo(pair.Public).GetDerEncoded()),
            PrivateKey = Convert.ToBase64String(PrivateKeyInfoFactory.CreatePrivateKeyInfo(pair.Private).GetDerEncoded()),
        };
    }

    /// <summary>
    /// Writes a new pair as XML to "PublicKey.xml" and "PrivateKey.xml" in the working directory. The private file is
    /// readable by its owner only, where the file system has owners.
    /// </summary>
    public void GeneratorKeyXML()
    {
        using var rsa = RSA.Create();
        File.WriteAllText("PublicKey.xml", rsa.ToXmlString(false));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter("PrivateKey.xml", Encoding.UTF8, options);
        writer.Write(rsa.ToXmlString(true));
    }

    private static byte[] RunBlocks(IAsymmetricBlockCipher engine, byte[] data, int blockSize)
    {
        var output = new MemoryStream();
        for (var offset = 0; offset < data.Length; offset += blockSize)
        {
            output.Write(engine.ProcessBlock(data, offset, Math.Min(blockSize, data.Length - offset)));
        }

        return output.ToArray();
    }

    private static string B64(BigInteger value) => Convert.ToBase64String(value.ToByteArrayUnsigned());

    private static RsaKeyParameters ParsePublicKey(string pem) =>
        PublicKeyFactory.CreateKey(PemBody(pem)) as RsaKeyParameters
        ?? throw new CryptographicException("The public key is not an RSA key.");

    /// <summary>A PKCS#8 PrivateKeyInfo, or a bare PKCS#1 RSAPrivateKey as "RSA PRIVATE KEY" armour usually holds.</summary>
    private static RsaPrivateCrtKeyParameters ParsePrivateKey(string pem)
    {
        var der = PemBody(pem);
        var sequence = Asn1Sequence.GetInstance(der);
        if (sequence.Count >= 9 && sequence[1] is DerInteger)
        {
            var rsa = RsaPrivateKeyStructure.GetInstance(sequence);
            return new RsaPrivateCrtKeyParameters(rsa.Modulus, rsa.PublicExponent, rsa.PrivateExponent, rsa.Prime1,
                rsa.Prime2, rsa.Exponent1, rsa.Exponent2, rsa.Coefficient);
        }

        return PrivateKeyFactory.CreateKey(der) as RsaPrivateCrtKeyParameters
            ?? throw new CryptographicException("The private key is not an RSA key.");
    }

    /// <summary>The DER bytes of a PEM text: armour lines dropped, white space removed, Base64 decoded.</summary>
    private static byte[] PemBody(string pem)
    {
        if (string.IsNullOrWhiteSpace(pem))
        {
            throw new CryptographicException("The key is empty.");
        }

        return Convert.FromBase64String(WithoutWhiteSpace(Armour().Replace(pem, "")));
    }

    [GeneratedRegex("-----(BEGIN|END) [A-Z0-9 ]+-----")]
    private static partial Regex Armour();

    private static string WithoutWhiteSpace(string text) =>
        text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
}
