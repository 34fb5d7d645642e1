using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvix.Assets;
using Orvix.Pack;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// Data folders as a client leaves them after installing the update: the pack unpacked into the folder and, for a
/// client that seals its installs, the seal of the build that installed it. The other build is the sample game
/// packed as another checkout packs it: the same sources, a key set of its own.
/// </summary>
internal static class Installations
{
    public const string UpdatePack = "Packs/Upgrade/Android/1.0.0_1.0.2.zip";

    public static string ClientPackaged => Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged");

    public static string ClientTree => Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "ServerTree");

    /// <summary>Packs the repository's game with a new key set into <paramref name="folder"/>; returns its packaged folder.</summary>
    public static string PackWithOtherKeys(string folder)
    {
        var errors = new StringWriter();
        var code = PackProgram.Run(["--game", Path.Combine(RepositoryRoot.Path, "game"), "--out", Path.Combine(folder, "out", "StreamingAssets"),
            "--server-tree", Path.Combine(folder, "tree"), "--packaged", Path.Combine(folder, "packaged"), "--keys", Path.Combine(folder, "keys"), "--quiet"],
            TextWriter.Null, errors, folder);
        Assert.True(code == 0, "the other build did not pack: " + errors);
        return Path.Combine(folder, "packaged");
    }

    /// <summary>Unpacks the 1.0.0 to 1.0.2 pack of <paramref name="tree"/> into <paramref name="data"/>, sealed for the build packaged in <paramref name="sealedFor"/> when given.</summary>
    public static void Install(string tree, string data, string? sealedFor)
    {
        Directory.CreateDirectory(data);
        ZipFile.ExtractToDirectory(Path.Combine(tree, UpdatePack), data, overwriteFiles: true);
        if (sealedFor is not null)
        {
            Seal(data, sealedFor);
        }
    }

    /// <summary>Writes the seal the build packaged in <paramref name="packaged"/> writes over the folder's version file.</summary>
    public static void Seal(string data, string packaged)
    {
        var settings = ScriptProtectionSettings.FromJson(File.ReadAllText(Path.Combine(packaged, "GameConfig", "scriptprotection.json")), "scriptprotection.json");
        var seal = InstalledContent.SealText(
            File.ReadAllBytes(Path.Combine(data, VersionFile.FileName)),
            InstalledContent.KeyFingerprint(File.ReadAllText(Path.Combine(packaged, "GameConfig", "releasekey.pem"))),
            InstalledContent.KeyFingerprint(Convert.FromBase64String(settings.VerificationKey)));
        File.WriteAllText(Path.Combine(data, InstalledContent.SealFileName), seal);
    }

    /// <summary>
    /// Flips one bit of the installed "main" script after its signature, as damage on the disk would; with
    /// <paramref name="listInVersionFile"/> the version file is made to list the changed bundle too.
    /// </summary>
    public static void TamperMainScript(string data, bool listInVersionFile)
    {
        var path = Path.Combine(data, LuaEngine.ScriptBundleName);
        var writer = new BundleFileWriter();
        using (var bundle = BundleFile.Read(File.ReadAllBytes(path)))
        {
            foreach (var entry in bundle.Entries)
            {
                var bytes = bundle.GetData(entry).ToArray();
                if (entry.Name == LuaEngine.ScriptAssetName(LuaEngine.fullLuaDir, LuaEngine.EntryScript))
                {
                    bytes[200] ^= 0x04;
                }

                writer.Add(entry.Name, entry.Kind, bytes);
            }
        }

        var tampered = writer.ToArray();
        File.WriteAllBytes(path, tampered);
        if (listInVersionFile)
        {
            var versionPath = Path.Combine(data, VersionFile.FileName);
            var info = VersionFile.Parse(File.ReadAllText(versionPath));
            var asset = info.assets.Single(a => a.name == LuaEngine.ScriptBundleName);
            asset.sha256 = Convert.ToHexStringLower(SHA256.HashData(tampered));
            asset.size = tampered.Length;
            asset.crc = Crc.CRC32Bytes(tampered);
            File.WriteAllText(versionPath, VersionFile.ToJson(info));
        }
    }

    /// <summary>A preference the player had before the installation went bad; it must outlive the repair.</summary>
    public static void WritePreference(string data, string key, string value) =>
        File.WriteAllText(Path.Combine(data, "playerprefs.json"),
            new JsonObject { [key] = new JsonObject { ["type"] = "string", ["value"] = value } }.ToJsonString());
}
