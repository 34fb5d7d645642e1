using System.Text;

namespace Runtime;

public partial class ResourceModule
{
    /// <summary>Writes the downloaded copy of a resource, creating or truncating it.</summary>
    public static void SaveFile(string relativePath, byte[] bytes) =>
        SaveFile(GetDownloadStoragePath(relativePath), bytes, FileMode.Create, FileAccess.ReadWrite);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="fullPath"/>. A failed write is not the caller's to handle: it
    /// goes to the scripts as <see cref="InternalEvents.E_Sys_WriteFileException"/>, which can tell the player that
    /// storage is full.
    /// </summary>
    public static void SaveFile(string fullPath, byte[] bytes, FileMode mode, FileAccess access)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var directory = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }

        try
        {
            using var stream = new FileStream(fullPath, mode, access);
            stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            SystemEvents.Fire(InternalEvents.E_Sys_WriteFileException, e.ToString());
        }
    }

    public static void SaveTempFile(string relativePath, byte[] bytes) =>
        SaveFile(GetPersistentDataPath() + TempFolderName + "/" + SafeRelativePath(relativePath), bytes,
            FileMode.Create, FileAccess.ReadWrite);

    public static void RemoveTempFiles()
    {
        var temp = GetPersistentDataPath() + TempFolderName;
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Deletes a file; a file (or folder) that is not there is not an error, anything else is thrown.</summary>
    public static void DelFile(string fullPath)
    {
        if (File.Exists(fullPath))
        {
            File.Delete(fullPath);
        }
    }

    /// <summary>Deletes a directory tree; false on any failure, keeping whatever was deleted before it.</summary>
    public static bool DeleteDir(string path)
    {
        try
        {
            // Fails for a path that does not exist, which the caller learns as false.
            File.SetAttributes(path, FileAttributes.Normal);
            if (Directory.Exists(path))
            {
                foreach (var entry in Directory.GetFileSystemEntries(path))
                {
                    if (File.Exists(entry))
                    {
                        File.SetAttributes(entry, FileAttributes.Normal);
                        File.Delete(entry);
                    }
                    else if (!DeleteDir(entry))
                    {
                        return false;
                    }
                }

                Directory.Delete(path);
            }

            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The bytes of the copy a loader would read, or null when there is none.</summary>
    public static byte[]? ReadAllBytes(string relativePath) => ReadAllBytes2(ReadablePath(relativePath));

    public static byte[]? ReadAllBytes2(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            return null;
        }

        // The downloader may still hold the file open for writing; reading must not fail because of it.
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadAllString(string relativePath, Encoding? encoding = null) =>
        ReadAllString2(ReadablePath(relativePath), encoding);

    public static string ReadAllString2(string fullPath, Encoding? encoding = null)
    {
        if (!File.Exists(fullPath))
        {
            return string.Empty;
        }

        // A reader strips the byte-order mark that editors put in front of UTF-8 text.
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, encoding ?? Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // The same choice as GetResourceFullPath, as a file-system path instead of a URL.
    private static string ReadablePath(string relativePath)
    {
        var downloaded = GetDownloadStoragePath(relativePath);
        if (AppConfiguration.Instance.Current.IsOpenUpgrade && File.Exists(downloaded))
        {
            return downloaded;
        }

        return GetStreamingAssetsPath() + SafeRelativePath(relativePath);
    }
}
