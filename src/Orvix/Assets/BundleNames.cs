namespace Orvix.Assets;

/// <summary>The names that bundle files and their manifest are found by.</summary>
public static class BundleNames
{
    /// <summary>The bundle file extension.</summary>
    public const string Extension = ".orvix3d";

    /// <summary>The manifest object's asset name inside the manifest bundle.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The manifest bundle of a platform: the platform name with the bundle extension ("Android.orvix3d").</summary>
    public static string ManifestBundle(string platform)
    {
        ArgumentException.ThrowIfNullOrEmpty(platform);
        return platform + Extension;
    }
}
