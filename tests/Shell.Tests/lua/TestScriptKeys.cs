/*
 * Makes random AES text keys and an RSA key pair, publishes them through
 * ScriptProtectionSettings.Configure, and uses the same keys to encrypt and sign scripts, so a
 * script protected here matches the settings in force until Configure is called again.
 */
using System.Security.Cryptography;
using System.Text;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>A throw-away script key set, installed as the process's protection settings, that protects test scripts.</summary>
internal sealed class TestScriptKeys : IDisposable
{
    private readonly RSA rsa = RSA.Create(1024);

    /// <summary>
    /// Only the public half of the RSA key enters the settings; the private half stays in rsa,
    /// which Sign needs, so signing must happen before Dispose.
    /// </summary>
    public TestScriptKeys(string mode = LuaModes.Signature)
    {
        AesKey = RandomAscii(32);
        AesIv = RandomAscii(16);
        Settings = new ScriptProtectionSettings(
            AesKey, AesIv, Convert.ToBase64String(RsaPublicKeyBlob.Write(rsa.ExportParameters(false))), mode);
        ScriptProtectionSettings.Configure(Settings);
    }

    public string AesKey { get; }

    public string AesIv { get; }

    public ScriptProtectionSettings Settings { get; }

    /// <summary>The stored form the content builder writes: encrypted, then signed.</summary>
    public byte[] Protect(string source) => Sign(Encrypt(source));

    public byte[] Encrypt(string source) => ScriptEncoder.Encrypt(Encoding.UTF8.GetBytes(source), AesKey, AesIv);

    public byte[] Sign(byte[] payload) => ScriptEncoder.Sign(payload, rsa);

    public void Dispose() => rsa.Dispose();

    private static string RandomAscii(int length) =>
        new([.. RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length)]);
}
