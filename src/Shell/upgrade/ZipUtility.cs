using System.Collections;
using System.IO.Compression;
using Orvix;

namespace Runtime;

/// <summary>Unpacks update packs entry by entry as a frame task, and packs folders into zip archives.</summary>
public static partial class ZipUtility
{
    private const int CopyBufferSize = 256 * 1024;

    /// <summary>
    /// Frame task: unpacks <paramref name="zipFile"/> into <paramref name="outputDir"/>, one entry per frame, calling
    /// <paramref name="func"/> (when given) after each entry. Packs come from a server, so every entry name is checked
    /// before anything is written: a name that would land outside <paramref name="outputDir"/> fails the whole pack.
    /// Entries are verified against their recorded size and CRC-32; a corrupt one fails and leaves no partial file.
    /// </summary>
    public static IEnumerator UnZip(string zipFile, string outputDir, UnzipProgressFunc? func) => UnZip(zipFile, outputDir, func, 0);

    /// <summary>
    /// As <see cref="UnZip(string, string, UnzipProgressFunc?)"/>, refusing the archive before anything is written
    /// when its entries declare more than <paramref name="maxTotalBytes"/> together (0: no bound). No entry inflates
    /// past the size it declares, so the bound holds for what lands on disk too.
    /// </summary>
    public static IEnumerator UnZip(string zipFile, string outputDir, UnzipProgressFunc? func, long maxTotalBytes)
    {
        var path = zipFile.Trim();
        var total = new FileInfo(path).Length;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 64 * 1024);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
        var root = Path.GetFullPath(outputDir);
        var entries = archive.Entries;
        var targets = new (string Directory, string FileName)[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            targets[i] = SplitEntryName(entries[i].FullName, root);
        }

        if (maxTotalBytes > 0)
        {
            var declared = 0L;
            foreach (var entry in entries)
            {
                declared += entry.Length;
                if (declared > maxTotalBytes)
                {
                    throw new InvalidDataException(
                        $"The archive {Path.GetFileName(path)} unpacks to more than the {maxTotalBytes} bytes it may take; it is refused.");
                }
            }
        }

        var buffer = new byte[CopyBufferSize];
        var consumed = 0L;
        for (var i = 0; i < entries.Count; i++)
        {
            var (directory, fileName) = targets[i];
            var folder = directory.Length == 0 ? root : Path.Join(root, directory);
            Directory.CreateDirectory(folder);
            if (fileName.Length != 0)
            {
                Extract(entries[i], Path.Join(folder, fileName), buffer);
            }

            // The directory at the end was read when the archive opened, so after the last entry everything is read.
            consumed = i == entries.Count - 1 ? total : Math.Max(consumed, file.Position);
            if (func is not null && total > 0)
            {
                var progress = Math.Min((float)consumed / total, 1f);
                func(progress, progress >= 1f);
            }

            yield return Wait.EndOfFrame;
        }
    }

    private static void Extract(ZipArchiveEntry entry, string target, byte[] buffer)
    {
        var crc = new System.IO.Hashing.Crc32();
        var written = 0L;
        // No preallocation: the declared size is the archive's claim, and disk is taken only as real data arrives.
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            BufferSize = 0,
        };
        try
        {
            using (var output = new FileStream(target, options))
            using (var input = entry.Open())
            {
                int n;
                // Never more than one byte past the declared size is asked for, so a lying entry costs no more.
                while ((n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, entry.Length - written + 1))) > 0)
                {
                    written += n;
                    if (written > entry.Length)
                    {
                        break;
                    }

                    crc.Append(buffer.AsSpan(0, n));
                    output.Write(buffer, 0, n);
                }
            }

            if (written != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
            {
                throw new InvalidDataException(
                    $"The archive entry \"{entry.FullName}\" is corrupt: its data does not match its recorded size and CRC-32.");
            }
        }
        catch
        {
            File.Delete(target);
            throw;
        }
    }

    /// <summary>
    /// The folder and file name of an entry below <paramref name="root"/> (backslashes read as "/"). Names with a
    /// ".." segment, a leading "/" or a drive prefix are refused.
    /// </summary>
    internal static (string Directory, string FileName) SplitEntryName(string fullName, string root)
    {
        var name = fullName.Replace('\\', '/');
        var escapes = name.StartsWith('/')
            || (name.Length >= 2 && name[1] == ':')
            || name.Contains('\0', StringComparison.Ordinal)
            || name.Split('/').Contains("..", StringComparer.Ordinal);
        var slash = name.LastIndexOf('/');
        var directory = slash < 0 ? "" : name[..slash];
        var fileName = name[(slash + 1)..];
        if (!escapes)
        {
            var full = Path.GetFullPath(Path.Join(root, directory, fileName));
            var rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            escapes = !full.StartsWith(rootWithSlash, StringComparison.Ordinal) && full != root;
        }

        if (escapes)
        {
            throw new InvalidDataException(
                $"The archive entry \"{fullName}\" would be written outside the output folder; the archive is refused.");
        }

        return (directory, fileName);
    }
}
