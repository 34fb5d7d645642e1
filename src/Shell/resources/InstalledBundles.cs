using System.Security.Cryptography;
using Orvix;

namespace Runtime;

/// <summary>
/// A bundle read from the downloaded installation must be the one the installed "version.json" lists: same SHA-256.
/// The version file came inside a signed pack, so a bundle swapped on disk or in transit is refused by name.
/// </summary>
public static class InstalledBundles
{
    /// <summary>Null when <paramref name="bytes"/> are the listed bundle <paramref name="name"/>; otherwise why they are refused.</summary>
    public static string? Check(string name, ReadOnlySpan<byte> bytes) =>
        Check(name, bytes, VersionManager.localVersionInfo ?? ReadInstalled());

    /// <summary>The same check against a version file the caller has read.</summary>
    public static string? Check(string name, ReadOnlySpan<byte> bytes, VersionInfoObj? info)
    {
        var entry = info?.assets.Find(a => string.Equals(a.name, name, StringComparison.Ordinal));
        if (entry is null || entry.sha256.Length == 0)
        {
            return $"The downloaded bundle \"{name}\" is refused: the installed version.json does not list it with a SHA-256.";
        }

        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return string.Equals(sha, entry.sha256, StringComparison.Ordinal)
            ? null
            : $"The downloaded bundle \"{name}\" is refused: it is not the file the installed version.json lists (SHA-256 {sha}, listed {entry.sha256}).";
    }

    private static VersionInfoObj? ReadInstalled()
    {
        var path = VersionManager.downloadedJsonPath;
        try
        {
            return File.Exists(path) ? VersionFile.Parse(File.ReadAllText(path), path) : null;
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
