using System.Security.Cryptography;
using System.Text.Json;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// The game's script keys: the AES key and IV that encrypt every script, and the RSA-1024 key pair that signs them.
/// They live in a key folder outside version control, made on first use; only the public half and the AES values
/// ever reach the client, through <see cref="ToClientSettings"/>.
/// </summary>
public sealed class ScriptKeySet : IDisposable
{
    public const string AesFileName = "script-aes.json";
    public const string SigningKeyFileName = "script-signing-key.pem";

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private ScriptKeySet(string aesKey, string aesIv, RSA signingKey)
    {
        AesKey = aesKey;
        AesIv = aesIv;
        SigningKey = signingKey;
    }

    public string AesKey { get; }

    public string AesIv { get; }

    public RSA SigningKey { get; }

    /// <summary>Reads the key folder, or fills it when it holds no keys yet; a half-filled or damaged one is an error.</summary>
    public static ScriptKeySet LoadOrCreate(string directory, out bool created)
    {
        string aesPath = Path.Combine(directory, AesFileName);
        string pemPath = Path.Combine(directory, SigningKeyFileName);
        bool haveAes = File.Exists(aesPath);
        bool havePem = File.Exists(pemPath);
        created = !haveAes && !havePem;
        if (created)
        {
            return Create(directory, aesPath, pemPath);
        }

        if (!haveAes || !havePem)
        {
            throw new PackException(
                $"The script key folder {directory} holds only one of {AesFileName} and {SigningKeyFileName}; restore the other, " +
                "or empty the folder to make a new key set (scripts built with the old keys then stop loading).");
        }

        return Load(aesPath, pemPath);
    }

    /// <summary>What the client is given: the AES values and the public key as the 148-byte blob, in signature mode.</summary>
    public ScriptProtectionSettings ToClientSettings() => new(
        AesKey, AesIv, Convert.ToBase64String(RsaPublicKeyBlob.Write(SigningKey.ExportParameters(false))), LuaModes.Signature);

    /// <summary>The stored form of one script: encrypted, then signed.</summary>
    public byte[] Protect(ReadOnlySpan<byte> source) =>
        ScriptEncoder.Sign(ScriptEncoder.Encrypt(source.ToArray(), AesKey, AesIv), SigningKey);

    public void Dispose() => SigningKey.Dispose();

    private static ScriptKeySet Create(string directory, string aesPath, string pemPath)
    {
        Directory.CreateDirectory(directory);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var rsa = RSA.Create(1024);
        var keys = new ScriptKeySet(RandomText(32), RandomText(16), rsa);
        WritePrivate(aesPath, JsonSerializer.Serialize(new Dictionary<string, string> { ["aesKey"] = keys.AesKey, ["aesIv"] = keys.AesIv }));
        WritePrivate(pemPath, rsa.ExportPkcs8PrivateKeyPem() + "\n");
        return keys;
    }

    private static ScriptKeySet Load(string aesPath, string pemPath)
    {
        string aesKey;
        string aesIv;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(aesPath));
            aesKey = document.RootElement.GetProperty("aesKey").GetString() ?? "";
            aesIv = document.RootElement.GetProperty("aesIv").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new PackException($"{aesPath} is not a script AES key file ({{\"aesKey\": ..., \"aesIv\": ...}}): {e.Message}", e);
        }

        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(pemPath));
            if (rsa.KeySize != 1024)
            {
                throw new PackException($"{pemPath} holds a {rsa.KeySize}-bit key; scripts are signed with 1024-bit RSA keys.");
            }

            var keys = new ScriptKeySet(aesKey, aesIv, rsa);

            // The client's own checks decide what a valid key set is; failing here names the file at build time.
            _ = keys.ToClientSettings();
            return keys;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new PackException($"The script keys in {Path.GetDirectoryName(aesPath)} are not usable: {e.Message}", e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    private static void WritePrivate(string path, string text)
    {
        // Created with owner-only access before any secret is written into it.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options);
        writer.Write(text);
    }

    private static string RandomText(int length) => new(RandomNumberGenerator.GetItems<char>(Alphabet, length));
}
