using System.Text;
using Runtime.Encrypt;

namespace Runtime;

/// <summary>The one way stored scripts and protocol files become text: plain, encrypted, or signed then either.</summary>
public static class CryptUtil
{
    private const byte Marker1 = 0x12;
    private const byte Marker2 = 0xA2;

    public static byte[]? DeCryptToBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }

        if (bytes.Length < 2 || bytes[0] != Marker1 || bytes[1] != Marker2)
        {
            return bytes;
        }

        var text = Encoding.UTF8.GetString(bytes, 2, bytes.Length - 2);
        var settings = ScriptProtectionSettings.Current;
        return AesHelper.DecryptToBytes(text, settings.AesKey, settings.AesIv);
    }

    public static string Decode(byte[]? bytes)
    {
        var plain = DeCryptToBytes(bytes);
        return plain == null ? string.Empty : Encoding.UTF8.GetString(plain);
    }

    public static byte[]? LuaToBytes(byte[]? data)
    {
        var payload = SignatureTool.Instance.LoadAndVerify(data);
        return payload is { Length: > 0 } ? DeCryptToBytes(payload) : payload;
    }

    public static string LuaToString(byte[]? data)
    {
        var payload = SignatureTool.Instance.LoadAndVerify(data);
        return payload is { Length: > 0 } ? Decode(payload) : SignatureTool.Instance.GetText(data);
    }

    /// <summary>
    /// What every script reader calls: scripts arrive in downloaded bundles, so in signature mode (the default) an
    /// unsigned or tampered script is refused instead of run. The error names the script.
    /// </summary>
    public static byte[]? ReadScriptBytes(string name, byte[]? stored)
    {
        try
        {
            return ScriptProtectionSettings.Current.SignatureMode ? LuaToBytes(stored) : DeCryptToBytes(stored);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException)
        {
            throw new ScriptRejectedException(name, e);
        }
    }

    /// <summary>Text form of <see cref="ReadScriptBytes"/>; absent or empty scripts give the empty string.</summary>
    public static string ReadScriptText(string name, byte[]? stored)
    {
        if (stored == null)
        {
            return string.Empty;
        }

        var bytes = ReadScriptBytes(name, stored);
        return bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);
    }
}
