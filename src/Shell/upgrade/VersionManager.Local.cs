using System.Collections;
using System.Text;
using Orvix;
using Orvix.Assets;

namespace Runtime;

public static partial class VersionManager
{
    private const string PackagedVersionResource = "version";
    private const string BundleExtension = ".orvix3d";

    /// <summary>
    /// Frame task: makes the downloaded "version.json" local, unless the application package carries a newer
    /// resource set than the download (the package was replaced), in which case the stale downloads are dropped.
    /// </summary>
    public static IEnumerator LoadLocalVersionInfo()
    {
        // An install cut short is finished (or an unpack cut short dropped) before any version file is read.
        var root = ResourceModule.GetPersistentDataPath();
        if (Directory.Exists(root))
        {
            InstallJournal.Recover(root, ResUpgrade.UnzipTempFolderName);
        }

        // An installation this build cannot trust is set aside here, so the packaged version file becomes local.
        InstalledContent.CheckAtStart();

        var path = downloadedJsonPath;
        var downloadedText = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : string.Empty;

        var request = Resources.LoadAsync<TextAsset>(PackagedVersionResource);
        yield return request;

        var packagedText = (request.asset as TextAsset)?.text;
        var packaged = packagedText is null ? null : VersionFile.Parse(packagedText, "packaged resource \"version\"");
        if (downloadedText.Length == 0)
        {
            localVersionInfo = packaged;
            yield break;
        }

        var downloaded = VersionFile.Parse(downloadedText, path);
        localVersionInfo = downloaded;
        if (packaged is null)
        {
            // A download without the package's own version file cannot be judged; keep what was downloaded.
            Log.Warning("The application carries no packaged \"version\"; keeping the downloaded version file.");
            yield break;
        }

        if (new VersionNumber(packaged.resVer) > new VersionNumber(downloaded.resVer))
        {
            localVersionInfo = packaged;
            DeleteStaleDownloads(path);
        }
    }

    /// <summary>Writes the remote version file as the new local one.</summary>
    public static void SaveNewVersionFile()
    {
        var info = remoteVersionInfo ?? throw new InvalidOperationException("There is no remote version file to save.");
        var path = downloadedJsonPath;
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        File.WriteAllText(path, VersionFile.ToJson(info), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        NewDiffrenceAssets = null;
        localVersionInfo = info;
    }

    // Only bundles directly in the root came with the old download; subfolders and other files are not ours to drop.
    private static void DeleteStaleDownloads(string downloadedJson)
    {
        var root = ResourceModule.GetPersistentDataPath();
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.TopDirectoryOnly))
            {
                if (file.EndsWith(BundleExtension, StringComparison.Ordinal))
                {
                    File.Delete(file);
                }
            }
        }

        if (File.Exists(downloadedJson))
        {
            File.Delete(downloadedJson);
        }

        InstalledContent.ForgetSeal();
    }
}
