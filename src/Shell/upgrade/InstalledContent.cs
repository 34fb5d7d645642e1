using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvix;
using Orvix.Assets;

namespace Runtime;

/// <summary>
/// Whether the resources installed in the data folder can be trusted by this build. An installation is only as good
/// as the keys it was checked with: a data folder shared by two builds (two checkouts, each with its own keys) holds
/// packs one of them signed and scripts the other cannot verify. So every install is sealed with the fingerprints of
/// the keys that checked it and of the version file it left; at each start an installation sealed for other keys, or
/// one that fails its own version file or this build's script check, is set aside: its version file, bundles and
/// seal are deleted (preferences and everything else in the folder stay), the packaged resources take over and the
/// normal update brings them up to the server's version again.
/// </summary>
public static partial class InstalledContent
{
    public const string SealFileName = "install.seal";

    /// <summary>Shown on the upgrade screen after installed resources were set aside (a fixed translation).</summary>
    public const string SetAsideNotice = "已安装的资源无法验证, 已还原";

    private const string BundleExtension = ".orvix3d";
    private const string NoKey = "none";

    private static readonly string[] ScriptBundles = [LuaEngine.ScriptBundleName, AssetBundleManager.ProtoResBundle];

    public static string SealPath => Path.Combine(Path.GetDirectoryName(VersionManager.downloadedJsonPath) ?? string.Empty, SealFileName);

    /// <summary>
    /// Records that the installed version file and its bundles were checked by this build, and with which keys. The
    /// update flow calls it once a pack is installed; a start that finds an unsealed installation calls it after
    /// checking the installation itself.
    /// </summary>
    public static void Seal()
    {
        var versionPath = VersionManager.downloadedJsonPath;
        if (!File.Exists(versionPath))
        {
            return;
        }

        var keys = KeyFingerprints.OfThisBuild();
        var text = SealText(File.ReadAllBytes(versionPath), keys.Release, keys.Script);
        var staging = SealPath + ".tmp";
        File.WriteAllText(staging, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(staging, SealPath, overwrite: true);
    }

    /// <summary>
    /// The seal of an installed version file for a build whose keys have these fingerprints
    /// (<see cref="KeyFingerprint(string)"/> of the release key's PEM, <see cref="KeyFingerprint(byte[])"/> of the
    /// script verification key's blob).
    /// </summary>
    public static string SealText(byte[] versionFile, string releaseKey, string scriptKey)
    {
        var info = VersionFile.Parse(Encoding.UTF8.GetString(versionFile), VersionFile.FileName);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["resVer"] = info.resVer,
            ["versionFile"] = Convert.ToHexStringLower(SHA256.HashData(versionFile)),
            ["releaseKey"] = releaseKey,
            ["scriptKey"] = scriptKey,
        });
    }

    /// <summary>The fingerprint of a release public key: SHA-256 of its SubjectPublicKeyInfo.</summary>
    public static string KeyFingerprint(string releaseKeyPem)
    {
        using var key = PackSignature.ReadPublicKey(releaseKeyPem, PackSignature.PublicKeyResource);
        return Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The fingerprint of a script verification key: SHA-256 of its public-key blob.</summary>
    public static string KeyFingerprint(byte[] verificationKeyBlob) => Convert.ToHexStringLower(SHA256.HashData(verificationKeyBlob));

    /// <summary>
    /// Runs at each start before the local version file is read: leaves a trusted installation (or none) as it is and
    /// returns null; sets an untrusted one aside and returns why.
    /// </summary>
    public static string? CheckAtStart()
    {
        var versionPath = VersionManager.downloadedJsonPath;
        var root = ResourceModule.GetPersistentDataPath();
        if (!File.Exists(versionPath))
        {
            // Nothing is installed. A stray bundle is left where it is: no loader takes it from the data folder
            // unlisted, and one that tries sets it aside then.
            DeleteIfPresent(SealPath);
            return null;
        }

        byte[] versionBytes;
        VersionInfoObj info;
        try
        {
            versionBytes = File.ReadAllBytes(versionPath);
            info = VersionFile.Parse(Encoding.UTF8.GetString(versionBytes), versionPath);
        }
        catch (InvalidDataException e)
        {
            return SetAside(null, "its version.json is damaged (" + e.Message + ")");
        }

        var seal = ReadSeal();
        var keys = KeyFingerprints.OfThisBuild();
        if (seal is not null)
        {
            if (!string.Equals(seal.Release, keys.Release, StringComparison.Ordinal) || !string.Equals(seal.Script, keys.Script, StringComparison.Ordinal))
            {
                return SetAside(info, "they were installed for another signing key than this build's");
            }

            var versionSha = Convert.ToHexStringLower(SHA256.HashData(versionBytes));
            if (string.Equals(seal.VersionFile, versionSha, StringComparison.Ordinal) && string.Equals(seal.ResVer, info.resVer, StringComparison.Ordinal))
            {
                return null;
            }
        }

        // Unsealed (installed before seals, or cut short between the install and its seal) or changed since: the
        // installation itself must show that it is this build's.
        if (Verify(root, info) is { } failure)
        {
            return SetAside(info, failure);
        }

        Seal();
        Log.Info($"The installed resources {info.resVer} were checked against this build's keys and sealed.");
        return null;
    }

    /// <summary>Why the installation fails this build's checks, or null when every installed bundle and script passes.</summary>
    internal static string? Verify(string root, VersionInfoObj info)
    {
        foreach (var asset in info.assets)
        {
            var path = Path.Combine(root, asset.name);
            if (!ServerNames.IsFileName(asset.name) || !asset.name.EndsWith(BundleExtension, StringComparison.Ordinal) || !File.Exists(path))
            {
                // Not installed here: the loaders read the packaged copy of a bundle the pack did not bring.
                continue;
            }

            var bytes = File.ReadAllBytes(path);
            if (InstalledBundles.Check(asset.name, bytes, info) is { } refusal)
            {
                return refusal;
            }

            if (ScriptBundles.Contains(asset.name, StringComparer.Ordinal) && CheckScripts(asset.name, bytes) is { } scripts)
            {
                return scripts;
            }
        }

        return null;
    }

    /// <summary>
    /// Deletes what an installation brings (its version file, the bundles directly in the root) and its seal. Nothing
    /// else in the data folder is touched: the game's own files may carry any name, so the names an untrusted version
    /// file lists are not followed. Returns the reason.
    /// </summary>
    internal static string SetAside(VersionInfoObj? info, string why)
    {
        var root = ResourceModule.GetPersistentDataPath();
        var version = info is null ? "in the data folder" : info.resVer;
        Log.Warning($"The installed resources {version} cannot be trusted by this build: {why}. They are set aside and the packaged resources are used; the update brings them up to the server's version again.");
        foreach (var path in InstalledBundleFiles(root).ToList())
        {
            DeleteIfPresent(path);
        }

        DeleteIfPresent(VersionManager.downloadedJsonPath);
        DeleteIfPresent(SealPath);
        VersionManager.localVersionInfo = null;
        PendingNotice = why;
        return why;
    }

    /// <summary>Drops the seal along with the downloads it vouched for (the package was replaced by a newer one).</summary>
    internal static void ForgetSeal() => DeleteIfPresent(SealPath);

    private static string? CheckScripts(string bundleName, byte[] bytes)
    {
        if (!LuaEngine.TryEnsureProtectionSettings())
        {
            // Without the packaged keys no script could run at all; the Lua start-up says so itself.
            return null;
        }

        try
        {
            using var file = BundleFile.Read(bytes);
            foreach (var entry in file.Entries)
            {
                // An empty file is what the script loader takes for a missing one, not a script to check.
                if (entry.OriginalLength > 0)
                {
                    CryptUtil.ReadScriptBytes(entry.Name, file.GetData(entry).ToArray());
                }
            }
        }
        catch (ScriptRejectedException e)
        {
            return $"the installed {bundleName} holds a script this build refuses ({e.Message})";
        }
        catch (BundleFormatException e)
        {
            return $"the installed {bundleName} is damaged ({e.Message})";
        }

        return null;
    }

    private static IEnumerable<string> InstalledBundleFiles(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*" + BundleExtension, SearchOption.TopDirectoryOnly).Where(f => f.EndsWith(BundleExtension, StringComparison.Ordinal))
            : [];

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static SealRecord? ReadSeal()
    {
        if (!File.Exists(SealPath))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(SealPath));
            var root = document.RootElement;
            return new SealRecord(
                root.GetProperty("resVer").GetString() ?? string.Empty,
                root.GetProperty("versionFile").GetString() ?? string.Empty,
                root.GetProperty("releaseKey").GetString() ?? string.Empty,
                root.GetProperty("scriptKey").GetString() ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged seal vouches for nothing; the installation is then judged by its content.
            Log.Warning("The install seal is damaged and is ignored: " + e.Message);
            return null;
        }
    }

    private sealed record SealRecord(string ResVer, string VersionFile, string Release, string Script);

    /// <summary>SHA-256 fingerprints of the public keys this build checks packs and scripts with.</summary>
    private readonly record struct KeyFingerprints(string Release, string Script)
    {
        public static KeyFingerprints OfThisBuild()
        {
            var release = NoKey;
            if (Resources.Load<TextAsset>(PackSignature.PublicKeyResource) is { } pem)
            {
                try
                {
                    release = KeyFingerprint(pem.text);
                }
                catch (InvalidDataException e)
                {
                    Log.Warning(e.Message);
                }
            }

            var script = LuaEngine.TryEnsureProtectionSettings()
                ? KeyFingerprint(Convert.FromBase64String(ScriptProtectionSettings.Current.VerificationKey))
                : NoKey;
            return new KeyFingerprints(release, script);
        }
    }
}
