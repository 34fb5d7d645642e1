using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Orvix;
using Orvix.Net;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>A pack may unpack to this many times its own size (plus <see cref="UnpackAllowanceBytes"/>), and no more.</summary>
    public const long MaxUnpackRatio = 32;

    public const long UnpackAllowanceBytes = 16L << 20;

    /// <summary>Frame task: unpacks one pack into the unpack area, checks it against its version file, and installs it.</summary>
    public IEnumerator UnzipFile(string filepath)
    {
        SetProgressTranslation("解压文件");
        var root = ResourceModule.GetPersistentDataPath();
        var unzipTemp = root + UnzipTempFolderName;
        if (Directory.Exists(unzipTemp))
        {
            Directory.Delete(unzipTemp, recursive: true);
        }

        Directory.CreateDirectory(unzipTemp);
        Log.Info("Unpacking " + Path.GetFileName(filepath));
        var bound = (new FileInfo(filepath).Length * MaxUnpackRatio) + UnpackAllowanceBytes;
        yield return ZipUtility.UnZip(filepath, unzipTemp, (progress, _) =>
        {
            if (textProgressInfo is not null)
            {
                textProgressInfo.text = string.Format(CultureInfo.InvariantCulture,
                    LocalizationManager.Instance.GetEarly("解压文件 ({0}%)"), (int)Math.Floor(progress * 100));
            }

            UpdateProgress(progress);
        }, bound);

        CheckUnpacked(unzipTemp);
        SetProgressTranslation("拷贝文件");
        var files = InstallJournal.Begin(unzipTemp, root);
        Log.Info("Installing " + files.Count.ToString(CultureInfo.InvariantCulture) + " files");

        // One file per frame, as unpacking goes, so the screen stays alive; a kill between two leaves the journal,
        // which the next start finishes.
        while (InstallJournal.MoveNext(root, out var moved))
        {
            Log.Info("Installed " + moved);
            yield return Wait.EndOfFrame;
        }

        SetProgressTranslation("删除临时目录");
        if (Directory.Exists(unzipTemp))
        {
            Directory.Delete(unzipTemp, recursive: true);
        }

        Log.Info("Install complete");
    }

    /// <summary>
    /// Copies the files directly in <paramref name="from"/> into <paramref name="root"/>, each written beside its target
    /// and renamed over it, and the version file last: a process that dies half-way leaves the old version file, so
    /// the next start sees the update as not done and installs it again.
    /// </summary>
    internal static void InstallFiles(string from, string root)
    {
        foreach (var file in InstallOrder(from))
        {
            var target = Path.Combine(root, Path.GetFileName(file));
            var staging = target + ".installing";
            File.Copy(file, staging, overwrite: true);
            File.Move(staging, target, overwrite: true);
        }
    }

    /// <summary>The files directly in <paramref name="from"/>, the version file last.</summary>
    internal static IEnumerable<string> InstallOrder(string from) =>
        Directory.GetFiles(from, "*", SearchOption.TopDirectoryOnly)
            .OrderBy(f => string.Equals(Path.GetFileName(f), VersionFile.FileName, StringComparison.Ordinal) ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal);

    /// <summary>
    /// The unpacked files must be what the pack's own version file lists: it is there, names the version the server
    /// offered, and every other file is listed with its size and SHA-256. A file it does not list is not installed.
    /// </summary>
    internal static void CheckUnpacked(string staging)
    {
        var versionPath = Path.Combine(staging, VersionFile.FileName);
        if (!File.Exists(versionPath))
        {
            throw new InvalidDataException("The update pack carries no version.json.");
        }

        var info = VersionFile.Parse(File.ReadAllText(versionPath), "the update pack's version.json");
        if (VersionManager.remoteVersionInfo is { } remote && !string.Equals(info.resVer, remote.resVer, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The update pack installs {info.resVer}, not the {remote.resVer} the server offers.");
        }

        foreach (var file in Directory.GetFiles(staging, "*", SearchOption.TopDirectoryOnly))
        {
            var name = Path.GetFileName(file);
            if (string.Equals(name, VersionFile.FileName, StringComparison.Ordinal))
            {
                continue;
            }

            var entry = info.assets.Find(a => string.Equals(a.name, name, StringComparison.Ordinal));
            if (entry is null)
            {
                Log.Warning($"The update pack's file \"{name}\" is not listed in its version.json; it is not installed.");
                File.Delete(file);
                continue;
            }

            using var stream = File.OpenRead(file);
            var sha = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (stream.Length != entry.size || !string.Equals(sha, entry.sha256, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"The update pack's file \"{name}\" does not match its version.json.");
            }
        }
    }

    private IEnumerator VerifyAndInstall(List<AssetObj> packs, string temp)
    {
        SetProgressTranslation("下载完成, 校验文件");
        UpdateProgress(1f);
        var bad = new List<string>();
        foreach (var pack in packs)
        {
            var path = Path.Combine(temp, pack.name);
            var fileCrc = File.Exists(path) ? Crc.Crc32FromFile(path) : 0u;
            if (pack.crc != 0 && fileCrc != pack.crc)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Crc校验失败，文件名：{0}，fileCrc：{1}，remoteCrc:{2}", pack.name, fileCrc, pack.crc));
                bad.Add(path);
            }
        }

        if (bad.Count > 0)
        {
            foreach (var path in bad)
            {
                ResourceModule.DelFile(path);
            }

            StopFlow();
            ShowRestartWindow(LocalizationManager.Instance.GetEarly("文件校验失败, 需重新下载"));
            yield break;
        }

        // The checksum only says the bytes arrived as the server sent them; the release signature says they are ours.
        foreach (var pack in packs)
        {
            var outcome = new SignatureOutcome();
            yield return CheckSignature(pack, Path.Combine(temp, pack.name), outcome);
            if (outcome.Error is { } error)
            {
                Log.Error(error);
                RejectPack(Path.Combine(temp, pack.name));
                yield break;
            }
        }

        foreach (var pack in packs)
        {
            var failure = new FlowFailure();
            yield return FlowFailure.Guard(UnzipFile(Path.Combine(temp, pack.name)), failure);
            if (failure.Error is { } e)
            {
                Log.Error("The update pack \"" + pack.name + "\" could not be installed: " + e.Message);
                RejectPack(Path.Combine(temp, pack.name));
                yield break;
            }
        }

        // Checked with this build's keys just now: the seal says so to the next start, and to any other build.
        InstalledContent.Seal();
        ResourceModule.RemoveTempFiles();
        SetProgressTranslation("下载完成, 加载场景");
        yield return VersionManager.LoadLocalVersionInfo();
        ReportBootUpEvent(BootUpEventName_UpgradeFinish, swUpgrade.ElapsedMilliseconds);
        swUpgrade.Stop();
    }

    /// <summary>A pack that failed after its download is dropped with its signature and unpack area; the retry fetches it anew.</summary>
    private void RejectPack(string packPath)
    {
        ResourceModule.DelFile(packPath);
        ResourceModule.DelFile(packPath + PackSignature.FileSuffix);
        var root = ResourceModule.GetPersistentDataPath();
        if (!File.Exists(Path.Combine(root, InstallJournal.FileName)) && Directory.Exists(root + UnzipTempFolderName))
        {
            Directory.Delete(root + UnzipTempFolderName, recursive: true);
        }

        StopFlow();
        ShowRestartWindow(LocalizationManager.Instance.GetEarly("文件校验失败, 需重新下载"));
    }

    /// <summary>Frame task: fetches "{pack}.sig" from the server the pack came from and checks the pack with the packaged key.</summary>
    private IEnumerator CheckSignature(AssetObj pack, string packPath, SignatureOutcome outcome)
    {
        using var key = ReleasePublicKey(out var keyError);
        if (key is null)
        {
            outcome.Error = keyError;
            yield break;
        }

        var url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}{3}", GetUpgradeUrl(), ResourceModule.GetPlatformName(), pack.name, PackSignature.FileSuffix);
        using var request = WebRequest.Get(url);
        request.Timeout = HttpTimeOut;
        request.MaxBodyBytes = PackSignature.MaxSignatureBytes;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.IsNetworkError || request.ResponseCode != 200)
        {
            outcome.Error = $"The signature of the update pack \"{pack.name}\" could not be fetched: {request.Error ?? request.ResponseCode.ToString(CultureInfo.InvariantCulture)}.";
            yield break;
        }

        var signaturePath = packPath + PackSignature.FileSuffix;
        File.WriteAllBytes(signaturePath, request.Bytes);
        try
        {
            PackSignature.Verify(key, pack.name, packPath, signaturePath);
            Log.Info("The update pack \"" + pack.name + "\" carries the release signature.");
        }
        catch (InvalidDataException e)
        {
            outcome.Error = e.Message;
        }
    }

    private static RSA? ReleasePublicKey(out string? error)
    {
        error = null;
        if (Resources.Load<Orvix.Assets.TextAsset>(PackSignature.PublicKeyResource) is not { } asset)
        {
            error = $"The application carries no release key (\"{PackSignature.PublicKeyResource}\"); no update can be installed.";
            return null;
        }

        try
        {
            return PackSignature.ReadPublicKey(asset.text, PackSignature.PublicKeyResource);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    private sealed class SignatureOutcome
    {
        public string? Error;
    }
}
