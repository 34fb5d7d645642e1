using System.Security.Cryptography;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// The release key that signs update packs: RSA-3072, used with PSS and SHA-256. It lives in the key folder beside
/// the script keys, made on first use with owner-only permissions and never committed; only its public half is
/// packaged with the client. A client accepts packs signed with the key it was built with, so keep the folder.
/// </summary>
public static class ReleaseKey
{
    public const string FileName = "release-signing-key.pem";
    public const int Bits = 3072;

    public static RSA LoadOrCreate(string directory, out bool created)
    {
        var path = Path.Combine(directory, FileName);
        created = false;
        if (!File.Exists(path))
        {
            created = TryCreate(directory, path);
        }

        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
            if (rsa.KeySize < PackSignature.MinimumKeyBits)
            {
                throw new PackException($"{path} holds a {rsa.KeySize}-bit key; release keys have at least {PackSignature.MinimumKeyBits} bits.");
            }

            return rsa;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new PackException($"The release key {path} is not usable: {e.Message}", e);
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes a new key beside its final name and moves it there only if no other build got there first (builds run
    /// side by side); false when another one did, whose key is then the one used.
    /// </summary>
    private static bool TryCreate(string directory, string path)
    {
        Directory.CreateDirectory(directory);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var key = RSA.Create(Bits))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var writer = new StreamWriter(temporary, new System.Text.UTF8Encoding(false), options);
            writer.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        }

        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return false;
        }
    }
}
