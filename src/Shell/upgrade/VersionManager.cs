using Orvix;

namespace Runtime;

/// <summary>
/// The installed (local) and offered (remote) version files for the whole process: which local copy is current,
/// whether the server has something newer, which files changed, and which update pack bridges the two.
/// Main thread only.
/// </summary>
public static partial class VersionManager
{
    private static string? downloadedJsonPathOverride;
    private static string remoteVersionInfoJsonStr = string.Empty;

    public static VersionInfoObj? localVersionInfo { get; set; }

    public static VersionInfoObj? remoteVersionInfo { get; set; }

    public static bool HasNewAppVersion { get; private set; }

    public static bool HasNewResVersion { get; private set; }

    public static bool HasError { get; private set; }

    public static DiffrenceAssets? NewDiffrenceAssets { get; private set; }

    /// <summary>Name prefix of a pack name made up when the server's list lacks the pack.</summary>
    public static string? prefix { get; set; }

    /// <summary>Shown in the forced-update prompt.</summary>
    public static string? updateContent { get; set; }

    /// <summary>Where the downloaded "version.json" lives: directly in the persistent root unless set.</summary>
    public static string downloadedJsonPath
    {
        get => downloadedJsonPathOverride ?? ResourceModule.GetPersistentDataPath() + VersionFile.FileName;
        set => downloadedJsonPathOverride = value;
    }

    public static string GetResVersion() => localVersionInfo?.resVer ?? "0.0.0";

    public static string GetAppVersion() => localVersionInfo?.appVer ?? string.Empty;

    /// <summary>Whether the last difference computation found <paramref name="name"/> new or changed on the server.</summary>
    public static bool AssetHasNewVersion(string name) =>
        NewDiffrenceAssets is { } diff && diff.assetDic.ContainsKey(name);

    /// <summary>A new upgrade flow starts without the previous flow's verdicts.</summary>
    public static void ResetData()
    {
        HasNewAppVersion = false;
        HasNewResVersion = false;
        HasError = false;
    }

    public static void SetVersionUpdateContent(string text)
    {
        updateContent = text;
        Log.Info("version update content:" + text);
    }

    public static void SetRemoteVersionInfoJsonStr(string json) => remoteVersionInfoJsonStr = json ?? string.Empty;
}
