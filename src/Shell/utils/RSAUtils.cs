using System.Security.Cryptography;
using Runtime.Pattern;

namespace Runtime;

/// <summary>
/// Ready-made conversions for the scripts: block RSA, PEM to XML keys, key generation, MD5, DES and a rotated Base64.
/// No key is built in: every key is the caller's.
/// </summary>
public sealed partial class RSAUtils : Singleton<RSAUtils>
{
    // Fits a 1024-bit key with PKCS#1 v1.5 padding, the key size the servers use; larger keys take it too.
    private const int PlainBlockSize = 117;

    /// <summary>Kept for the scripts that read them; nothing in the toolkit does.</summary>
    public static string publicKeyString = "";

    public static string privateKeyString = "";

    private RSAUtils()
    {
    }

    /// <summary>Base64 text of the RSA (PKCS#1 v1.5) encryption of the data in 117-byte blocks.</summary>
    public string EncrptyByPublicKey(byte[] byteDatas, string key, bool bPemKey)
    {
        if (byteDatas is not { Length: > 0 } || string.IsNullOrEmpty(key))
        {
            return "";
        }

        using var rsa = RSA.Create();
        rsa.FromXmlString(bPemKey ? RSAPublicKeyPEMToXML(key) : key);
        var output = new MemoryStream();
        foreach (var block in Blocks(byteDatas, PlainBlockSize))
        {
            output.Write(rsa.Encrypt(block.Span, RSAEncryptionPadding.Pkcs1));
        }

        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The plaintext of Base64 ciphertext made of one key-sized block after another.</summary>
    public byte[] DecrptyByPrivateKey(string base64Data, string key, bool bPemKey)
    {
        if (string.IsNullOrEmpty(base64Data) || string.IsNullOrEmpty(key))
        {
            return [];
        }

        using var rsa = RSA.Create();
        rsa.FromXmlString(bPemKey ? RSAPrivateKeyPEMToXML(key) : key);
        var output = new MemoryStream();
        foreach (var block in Blocks(Convert.FromBase64String(base64Data), rsa.KeySize / 8))
        {
            output.Write(rsa.Decrypt(block.Span, RSAEncryptionPadding.Pkcs1));
        }

        return output.ToArray();
    }

    /// <summary>The rest of the stream from its position, then the stream is put back at its start.</summary>
    public byte[] StreamToBytes(Stream stream)
    {
        var bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        stream.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    private static IEnumerable<ReadOnlyMemory<byte>> Blocks(byte[] data, int size)
    {
        for (var offset = 0; offset < data.Length; offset += size)
        {
            yield return data.AsMemory(offset, Math.Min(size, data.Length - offset));
        }
    }
}
