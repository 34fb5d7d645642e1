namespace Orvix.Client;

/// <summary>What <c>--reset</c> clears: everything in the persistent root (downloads, preferences), not the root itself.</summary>
internal static class PersistentData
{
    private const string Probe = ".orvix-write-check";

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

    public static void Clear()
    {
        var root = Application.persistentDataPath;
        if (Directory.Exists(root))
        {
            foreach (var directory in Directory.GetDirectories(root))
            {
                Directory.Delete(directory, recursive: true);
            }

            foreach (var file in Directory.GetFiles(root))
            {
                File.Delete(file);
            }
        }

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Info("Persistent data cleared: " + root);
    }
}
