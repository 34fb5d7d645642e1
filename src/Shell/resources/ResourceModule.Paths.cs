using Orvix;

namespace Runtime;

/// <summary>
/// Where every resource file lives: a read-only packaged copy below the streaming root, and the copy that the hot
/// update downloads below the persistent root. These static operations keep no state of their own.
/// </summary>
public partial class ResourceModule : Pattern.MonoSingleton<ResourceModule>
{
    public const string TempFolderName = "Temp";

    public static string GetPersistentDataPath() => WithTrailingSlash(Application.persistentDataPath);

    public static string GetStreamingAssetsPath() => WithTrailingSlash(Application.streamingAssetsPath);

    /// <summary>The path with "/" separators and without a leading root ("/" or a drive such as "C:").</summary>
    public static string GetRelativePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var relative = path.Replace('\\', '/');
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0]))
        {
            relative = relative[2..];
        }

        return relative.TrimStart('/');
    }

    public static string GetDownloadStoragePath(string relativePath) =>
        GetPersistentDataPath() + SafeRelativePath(relativePath);

    /// <summary>The downloaded copy as a "file://" URL while updates are on and it exists, else the packaged copy.</summary>
    public static string GetResourceFullPath(string relativePath)
    {
        var downloaded = GetDownloadStoragePath(relativePath);
        if (AppConfiguration.Instance.Current.IsOpenUpgrade && File.Exists(downloaded))
        {
            return "file://" + downloaded;
        }

        return GetStreamingAssetsPath() + SafeRelativePath(relativePath);
    }

    /// <summary>The resource's path below this platform's folder on the update server.</summary>
    public static string GetUpgradeFullPath(string relativePath) => GetPlatformName() + "/" + relativePath;

    /// <summary>
    /// Names the platform's folder on the update server and its manifest bundle; null where unsupported. (The engine
    /// runs no browser build, so "WebGL" has no platform to come from.)
    /// </summary>
    public static string? GetPlatformName() => Application.platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        _ => null,
    };

    /// <summary>
    /// A relative path from outside (a version file's asset name, a downloaded file's name) is never allowed to reach
    /// beyond the root it is joined to, so ".." segments are refused rather than resolved.
    /// </summary>
    internal static string SafeRelativePath(string relativePath)
    {
        var relative = GetRelativePath(relativePath);
        foreach (var segment in relative.Split('/'))
        {
            if (string.Equals(segment, "..", StringComparison.Ordinal))
            {
                throw new ArgumentException(
                    $"The resource path \"{relativePath}\" leaves the storage root with a \"..\" segment; refused.",
                    nameof(relativePath));
            }
        }

        if (relative.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"The resource path \"{relativePath}\" contains a NUL character; refused.", nameof(relativePath));
        }

        return relative;
    }

    private static string WithTrailingSlash(string path)
    {
        var normal = path.Replace('\\', '/');
        return normal.EndsWith('/') ? normal : normal + "/";
    }
}
