using System.IO.Compression;

namespace Runtime;

/// <summary>A zip archive being written to a file, one whole file per entry.</summary>
public class Zip : IDisposable
{
    private FileStream? file;
    private ZipArchive? archive;

    /// <summary>Creates <paramref name="file"/>, replacing any file there, and starts the archive in it.</summary>
    public void Open(string file)
    {
        Close();
        this.file = new FileStream(file, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        archive = new ZipArchive(this.file, ZipArchiveMode.Create, leaveOpen: false);
    }

    /// <summary>Adds <paramref name="file"/> as the entry <paramref name="zipStruct"/> + its file name, dated now.</summary>
    public void AddFile(string file, string zipStruct)
    {
        var target = archive ?? throw new InvalidOperationException("Open the archive before adding files to it.");
        var bytes = File.ReadAllBytes(file);
        var entry = target.CreateEntry(zipStruct + Path.GetFileName(file), CompressionLevel.Optimal);
        entry.LastWriteTime = DateTimeOffset.Now;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>Writes the archive's directory and closes the file.</summary>
    public void Close()
    {
        archive?.Dispose();
        file?.Dispose();
        archive = null;
        file = null;
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
