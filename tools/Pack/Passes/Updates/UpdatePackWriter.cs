using System.IO.Compression;

namespace Orvix.Pack;

/// <summary>Writes an update pack: flat entries (the client copies the top level of the pack into its root).</summary>
public static class UpdatePackWriter
{
    // A fixed time stamp keeps packs byte-identical between builds of the same sources.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Build(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name is "." or "..")
                {
                    throw new PackException($"update pack entry \"{name}\" must be a plain file name.");
                }

                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }
}
