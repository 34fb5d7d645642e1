using System.Security.Cryptography;
using System.Text;

namespace Runtime.Encrypt;

/// <summary>AES-CBC with PKCS #7 padding over base64 text; key and IV are given as text whose UTF-8 bytes are used.</summary>
public static class AesHelper
{
    public static string Encrypt(string str, string key, string Iv)
    {
        using var aes = Create(key, Iv);
        var plain = Encoding.UTF8.GetBytes(str);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    public static string Decrypt(string str, string key, string Iv) => Encoding.UTF8.GetString(DecryptToBytes(str, key, Iv));

    public static byte[] DecryptToBytes(string str, string key, string Iv)
    {
        var input = Convert.FromBase64String(str);
        using var aes = Create(key, Iv);
        return aes.DecryptCbc(input, aes.IV, PaddingMode.PKCS7);
    }

    // A fresh cipher per call: callers are rare (script loads) and a shared one would tie them to one thread.
    private static Aes Create(string key, string iv)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }
}
