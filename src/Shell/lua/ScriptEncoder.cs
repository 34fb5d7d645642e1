using System.Security.Cryptography;
using System.Text;

namespace Runtime;

/// <summary>
/// The writing side of the stored-script forms, used by the content builder, so that reader and writer share one
/// definition of the format.
/// </summary>
public static class ScriptEncoder
{
    public static byte[] Encrypt(byte[] source, string aesKey, string aesIv)
    {
        // Raw bytes, not text: a script with invalid UTF-8 must come back byte for byte.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(aesKey);
        var cipher = aes.EncryptCbc(source, Encoding.UTF8.GetBytes(aesIv), PaddingMode.PKCS7);
        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
        var output = new byte[text.Length + 2];
        output[0] = 0x12;
        output[1] = 0xA2;
        text.CopyTo(output, 2);
        return output;
    }

    /// <summary>Prefixes the 128-byte RSASSA-PKCS1-v1_5 SHA-1 signature of <paramref name="payload"/>.</summary>
    public static byte[] Sign(byte[] payload, RSA privateKey)
    {
        var signature = privateKey.SignData(payload, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        if (signature.Length != 128)
        {
            throw new CryptographicException($"scripts are signed with 1024-bit keys; this key gives {signature.Length}-byte signatures");
        }

        return [.. signature, .. payload];
    }
}
