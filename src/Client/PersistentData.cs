namespace Orvix.Client;

/// <summary>What <c>--reset</c> clears: everything in the persistent root (downloads, preferences), not the root itself.</summary>
internal static class PersistentData
{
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
