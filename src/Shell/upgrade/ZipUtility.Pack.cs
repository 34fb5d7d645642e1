namespace Runtime;

public static partial class ZipUtility
{
    /// <summary>Packs the tree under <paramref name="srcDir"/> into <paramref name="outputZip"/>; names have no root folder.</summary>
    public static void Zip(string srcDir, string outputZip) => Pack(srcDir, outputZip, "");

    /// <summary>The same, with the source folder's name as the first segment of every entry name.</summary>
    public static void ZipWithRoot(string srcDir, string outputZip) =>
        Pack(srcDir, outputZip, FolderName(GetDirectoryName(srcDir)) + "/");

    /// <summary>The folder path with backslashes turned into "/", or "" when no such folder exists.</summary>
    public static string GetDirectoryName(string path) =>
        Directory.Exists(path) ? path.Replace('\\', '/') : "";

    private static void Pack(string srcDir, string outputZip, string prefix)
    {
        if (!Directory.Exists(srcDir))
        {
            throw new DirectoryNotFoundException($"There is no folder {srcDir} to pack.");
        }

        using var zip = new Zip();
        zip.Open(outputZip);
        Walk(zip, srcDir, prefix, Path.GetFullPath(outputZip));
        zip.Close();
    }

    private static void Walk(Zip zip, string folder, string prefix, string outputZip)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(entry))
            {
                Walk(zip, entry, prefix + FolderName(GetDirectoryName(entry)) + "/", outputZip);
            }
            else if (Path.GetFullPath(entry) != outputZip)
            {
                // An archive written inside the folder it packs is not packed into itself.
                zip.AddFile(entry, prefix);
            }
        }
    }

    // Entry names use the folder's own name, so an archive never carries the packing machine's absolute paths.
    private static string FolderName(string folder) => Path.GetFileName(folder.TrimEnd('/'));
}
