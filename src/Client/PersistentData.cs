namespace Orvix.Client;

/// <summary>What <c>--reset</c> clears: everything in the persistent root (downloads, preferences), not the root itself.</summary>
internal static class PersistentData
{
    private const string Probe = ".orvix-write-check";

    /// <summary>The file a running client holds locked in its data folder.</summary>
    public const string LockFile = ".orvix-client.lock";

    /// <summary>
    /// Makes sure the persistent root can hold files before anything is downloaded or saved into it, so a folder
    /// under /proc or below a regular file ends the start with its reason instead of failing halfway.
    /// </summary>
    public static void CheckWritable()
    {
        var root = Application.persistentDataPath;
        try
        {
            Directory.CreateDirectory(root);
            var probe = Path.Combine(root, Probe);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StartupException("cannot keep data in " + root + " (--data-dir): " + ex.Message, 1);
        }
    }

    /// <summary>
    /// Holds the data folder for this client until the returned handle is disposed (or the process ends, when the
    /// system lets go of it). Two clients in one folder would download into the same partial files, unpack into the
    /// same area and overwrite each other's preferences, so the second one is refused, as a phone runs one copy of
    /// an application over its storage.
    /// </summary>
    public static FileStream Hold()
    {
        var root = Application.persistentDataPath;
        try
        {
            return new FileStream(Path.Combine(root, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new StartupException("another client is using the data folder " + root
                + "; give this one a folder of its own with --data-dir", 1);
        }
    }

    public static void Clear()
    {
        var root = Application.persistentDataPath;
        if (Directory.Exists(root))
        {
            foreach (var directory in Directory.GetDirectories(root))
            {
                Directory.Delete(directory, recursive: true);
            }

            // The lock stays: a new file of that name would let another client in beside this one.
            foreach (var file in Directory.GetFiles(root).Where(f => !string.Equals(Path.GetFileName(f), LockFile, StringComparison.Ordinal)))
            {
                File.Delete(file);
            }
        }

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Info("Persistent data cleared: " + root);
    }
}
