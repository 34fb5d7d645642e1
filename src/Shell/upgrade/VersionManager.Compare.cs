using System.Collections;
using System.Globalization;
using Orvix;

namespace Runtime;

public static partial class VersionManager
{
    private const float BytesToKb = 0.0009765625f;

    /// <summary>Frame task that finishes in its first step: reads the remote JSON and sets the "newer" flags.</summary>
    public static IEnumerator CheckVersion()
    {
        if (localVersionInfo is null)
        {
            HasError = true;
            Log.Error("No found local version info.");
            yield break;
        }

        if (remoteVersionInfoJsonStr.Length == 0)
        {
            yield break;
        }

        var remote = VersionFile.Parse(remoteVersionInfoJsonStr, "remote version record");

        // These versions name the pack file and its URL; anything but three numbers could point elsewhere.
        try
        {
            ServerNames.RequireVersion(remote.appVer, "appVer");
            ServerNames.RequireVersion(remote.resVer, "resVer");
            ServerNames.RequireVersion(remote.lowestResVer, "lowestResVer");
            ServerNames.RequireVersion(remote.sentientResVer, "sentientResVer");
            foreach (var asset in remote.assets)
            {
                ServerNames.RequireFileName(asset.name, "file");
            }
        }
        catch (InvalidDataException e)
        {
            HasError = true;
            Log.Error(e.Message);
            yield break;
        }

        remoteVersionInfo = remote;
        var local = localVersionInfo;
        var remoteNumber = new VersionNumber(remote.appVer);
        var localNumber = new VersionNumber(local.appVer);
        if (remoteNumber > localNumber)
        {
            HasNewAppVersion = true;
        }

        // The same objects are re-read: a text that is not three-part keeps the app numbers, as it always has.
        remoteNumber.Init(remote.resVer);
        localNumber.Init(local.resVer);
        if (remoteNumber > localNumber)
        {
            HasNewResVersion = true;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion appVer, remote:{0}, local:{1}", remote.appVer, local.appVer));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CheckVersion resVer, remote:{0}, local:{1}", remote.resVer, local.resVer));
    }

    /// <summary>Whether the installation is below the lowest version that can still be updated in place.</summary>
    public static bool IsTooLow()
    {
        if (remoteVersionInfo is not { } remote)
        {
            return false;
        }

        var localRes = localVersionInfo?.resVer ?? string.Empty;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "IsTooLow, local:{0}, remote lowest:{1}", localRes, remote.lowestResVer));
        return new VersionNumber(remote.lowestResVer) > new VersionNumber(localRes);
    }

    /// <summary>Whether the update is one the player should be told about.</summary>
    public static bool IsSentientUpgrade()
    {
        if (remoteVersionInfo is not { } remote)
        {
            return false;
        }

        return new VersionNumber(remote.sentientResVer) > new VersionNumber(localVersionInfo?.resVer ?? string.Empty);
    }

    /// <summary>Frame task: the remote files that are new or changed, one entry per frame.</summary>
    public static IEnumerator GetDifferenceAssets(DifferenceFunc? func)
    {
        var diff = new DiffrenceAssets();
        NewDiffrenceAssets = diff;
        if (localVersionInfo is not { } local || remoteVersionInfo is not { } remote)
        {
            yield break;
        }

        long total = 0;
        var count = remote.assets.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = remote.assets[i];
            var known = local.assets.Find(a => string.Equals(a.name, entry.name, StringComparison.Ordinal));
            if (known is null || known.crc != entry.crc)
            {
                if (!diff.assetDic.TryAdd(entry.name, true))
                {
                    throw new InvalidDataException($"remote version record: key \"assets[{i}].name\": \"{entry.name}\" is listed twice.");
                }

                diff.assets.Add(entry);
                total += entry.size;
            }

            func?.Invoke((float)(i + 1) / count, false);
            yield return Wait.EndOfFrame;
        }

        if (total > 0)
        {
            diff.kb = total * BytesToKb;
            diff.mb = diff.kb * BytesToKb;
            diff.size = diff.mb >= 1f
                ? ((long)Math.Ceiling(diff.mb)).ToString(CultureInfo.InvariantCulture) + "MB"
                : ((long)Math.Ceiling(diff.kb)).ToString(CultureInfo.InvariantCulture) + "KB";
        }

        func?.Invoke(1f, true);
        NewDiffrenceAssets = diff;
    }

    /// <summary>The remote entry of the pack "{local}_{remote}.zip", or null (logged) when the server lists none.</summary>
    public static AssetObj? GetUpgradePackInfo()
    {
        var local = localVersionInfo ?? throw new InvalidOperationException("There is no local version file.");
        var remote = remoteVersionInfo ?? throw new InvalidOperationException("There is no remote version file.");
        var packName = string.Format(CultureInfo.InvariantCulture, "{0}_{1}.zip", local.resVer, remote.resVer);
        var entry = remote.assets.Find(a => string.Equals(a.name, packName, StringComparison.Ordinal));
        if (entry is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} NOT found in remote configuration.", packName));
        }

        return entry;
    }
}
