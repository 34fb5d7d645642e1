using System.Security.Cryptography;
using System.Text;

namespace Runtime;

// Digests, DES and the rotated Base64 form.
public sealed partial class RSAUtils
{
    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits; empty text gives empty.</summary>
    public string MD5Enctrypt(string input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>DES-CBC with PKCS#7 padding; the 8-character key is also the IV. Upper-case hex out.</summary>
    public string DESEncrypt(string pubKey, string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return "";
        }

        using var des = CreateDes(pubKey, out var iv);
        return Convert.ToHexString(des.EncryptCbc(Encoding.UTF8.GetBytes(input), iv, PaddingMode.PKCS7));
    }

    /// <summary>Reads hex pairs (a trailing odd digit is ignored), decrypts as <see cref="DESEncrypt"/> encrypts.</summary>
    public string DESDecrypt(string pubKey, string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return "";
        }

        using var des = CreateDes(pubKey, out var iv);
        var cipher = Convert.FromHexString(input.AsSpan(0, input.Length & ~1));
        return Encoding.UTF8.GetString(des.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }

    private static DES CreateDes(string pubKey, out byte[] iv)
    {
        var key = Encoding.ASCII.GetBytes(pubKey ?? "");
        if (key.Length != 8)
        {
            throw new CryptographicException($"A DES key must be 8 characters; this one has {key.Length}.");
        }

        var des = DES.Create();
        des.Key = key;
        iv = key;
        return des;
    }

    /// <summary>Base64 text of the bytes rotated left by <paramref name="offset"/> characters.</summary>
    public string EncrptyStringToBase64(byte[] byteDatas, int offset)
    {
        if (byteDatas is not { Length: > 0 })
        {
            return "";
        }

        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(byteDatas));
        var k = Modulo(offset, text.Length);
        text.AsSpan(0, k).Reverse();
        text.AsSpan(k).Reverse();
        text.AsSpan().Reverse();
        return Encoding.ASCII.GetString(text);
    }

    /// <summary>The bytes of a text made by <see cref="EncrptyStringToBase64"/> with the same offset.</summary>
    public byte[] DecrptyBase64ToString(string base64Str, int offset)
    {
        if (string.IsNullOrEmpty(base64Str))
        {
            return [];
        }

        var text = Encoding.UTF8.GetBytes(base64Str);
        var k = Modulo(offset, text.Length);
        text.AsSpan(0, text.Length - k).Reverse();
        text.AsSpan(text.Length - k).Reverse();
        text.AsSpan().Reverse();
        return Convert.FromBase64String(Encoding.UTF8.GetString(text));
    }

    // A negative offset rotates the other way instead of failing; both directions stay inverse to each other.
    private static int Modulo(int offset, int length) => ((offset % length) + length) % length;
}
