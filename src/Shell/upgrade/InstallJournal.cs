using System.Text;
using System.Text.Json;
using Orvix;

namespace Runtime;

/// <summary>
/// Makes installing an unpacked update all-or-nothing. The unpacked files wait in the unpack area; before the first
/// of them moves, a journal naming them all (the version file last) is written beside the installation. Each file
/// then moves into place with a rename, and the journal goes once all have. A process killed before the journal
/// exists leaves the old installation untouched (the unpack area is dropped at the next start); one killed after it
/// is finished by the next start, before anything is loaded: the files still waiting are moved, in the same order.
/// </summary>
public static class InstallJournal
{
    public const string FileName = "install.journal";

    /// <summary>Writes the journal for the files directly in <paramref name="staging"/>, the version file last.</summary>
    public static IReadOnlyList<string> Begin(string staging, string root)
    {
        var files = Directory.GetFiles(staging, "*", SearchOption.TopDirectoryOnly)
            .Select(Path.GetFileName)
            .OrderBy(f => string.Equals(f, VersionFile.FileName, StringComparison.Ordinal) ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        var journal = Path.Combine(root, FileName);
        var temporary = journal + ".tmp";
        var text = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["staging"] = Path.GetFileName(Path.TrimEndingDirectorySeparator(staging)),
            ["files"] = files,
        });
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, journal, overwrite: true);
        return files!;
    }

    /// <summary>Moves the next file named by the journal into place; false once every file is in and the journal is gone.</summary>
    public static bool MoveNext(string root, out string? moved)
    {
        moved = null;
        var journal = Path.Combine(root, FileName);
        if (!TryRead(journal, out var staging, out var files))
        {
            return false;
        }

        foreach (var name in files)
        {
            var from = Path.Combine(root, staging, name);
            if (File.Exists(from))
            {
                File.Move(from, Path.Combine(root, name), overwrite: true);
                moved = name;
                return true;
            }
        }

        File.Delete(journal);
        var area = Path.Combine(root, staging);
        if (Directory.Exists(area))
        {
            Directory.Delete(area, recursive: true);
        }

        return false;
    }

    /// <summary>
    /// At start: finishes an install the journal names, or drops an unpack area no journal covers (its unpacking was
    /// cut short, so the old installation is whole). Runs before any version file or bundle is read.
    /// </summary>
    public static void Recover(string root, string stagingName)
    {
        var journal = Path.Combine(root, FileName);
        if (File.Exists(journal))
        {
            var count = 0;
            while (MoveNext(root, out _))
            {
                count++;
            }

            Log.Info($"An interrupted update install was finished: {count} files moved into place.");
            return;
        }

        File.Delete(journal + ".tmp");
        var area = Path.Combine(root, stagingName);
        if (Directory.Exists(area))
        {
            Directory.Delete(area, recursive: true);
            Log.Info("An interrupted update unpack was dropped; the installed version is unchanged.");
        }
    }

    private static bool TryRead(string journal, out string staging, out List<string> files)
    {
        staging = string.Empty;
        files = [];
        if (!File.Exists(journal))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(journal));
            staging = document.RootElement.GetProperty("staging").GetString() ?? string.Empty;
            files = [.. document.RootElement.GetProperty("files").EnumerateArray().Select(e => e.GetString() ?? string.Empty)];
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // The journal is renamed into place whole, so a damaged one was never ours; nothing it says is followed.
            Log.Error("The install journal is damaged and is dropped: " + e.Message);
            File.Delete(journal);
            return false;
        }

        if (!ServerNames.IsFileName(staging) || files.Any(f => !ServerNames.IsFileName(f)))
        {
            Log.Error("The install journal names files outside the installation and is dropped.");
            File.Delete(journal);
            return false;
        }

        return true;
    }
}
