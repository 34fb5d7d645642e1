/*
 * Checks ZipUtility's unpacking and packing, and the Zip writer, against archives made or read by
 * Info-ZIP, Python and .NET. WriteSourceTree puts files under Source and returns their bytes,
 * which AssertUnpacked later compares with Output. Unpacking runs either in a headless engine or
 * through RunByHand, which counts each MoveNext as a frame; Report stores that count with every
 * progress call, so tests can check when an entry was handled as well as what was written.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Orvix;
using Orvix.Hosting;
using Runtime;
using Shell.Tests.Utils;

namespace Shell.Tests.Upgrade;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(Cards.CardLogCollection.Name)]
public sealed class ZipUtilityTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<(float Progress, bool Done, int Frame)> calls = [];
    /// <summary>
    /// Set only by RunByHand and read by Report; the headless host test records the engine's own
    /// FrameCount instead.
    /// </summary>
    private int frame;

    private string Source => Path.Combine(dir.Path, "src");

    private string Output => Path.Combine(dir.Path, "out");

    public void Dispose() => dir.Dispose();

    private void Report(float progress, bool done) => calls.Add((progress, done, frame));

    /// <summary>The pack of the update flow: version.json, a bundle and a file in a subfolder.</summary>
    private Dictionary<string, byte[]> WriteSourceTree()
    {
        // The three files cover non-ASCII text, 300,000 bytes that hardly compress and 65,000 that
        // compress well. The random bytes differ on each run, so compare against the returned
        // dictionary.
        var files = new Dictionary<string, byte[]>
        {
            ["version.json"] = Encoding.UTF8.GetBytes("{\"version\":\"1.0.2\",\"说明\":\"更新\"}"),
            ["a.orvix3d"] = RandomNumberGenerator.GetBytes(300_000),
            ["sub/b.bin"] = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("compressible ", 5000))),
        };
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Source, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        return files;
    }

    /// <summary>Steps the task by hand: each MoveNext is one frame.</summary>
    private int RunByHand(IEnumerator task)
    {
        frame = 0;
        while (true)
        {
            // Raised before the step, so a callback during the first MoveNext is recorded as frame
            // 1.
            frame++;
            if (!task.MoveNext())
            {
                return frame;
            }

            Assert.Same(Wait.EndOfFrame, task.Current);
        }
    }

    private void AssertUnpacked(Dictionary<string, byte[]> files)
    {
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Output, name)));
        }

        // The loop above would miss extra files; this compares the full set of names. Folders are
        // not listed, so empty ones need their own check.
        Assert.Equal(
            files.Keys.Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(Output, p).Replace('\\', '/')).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Info_zip_pack_unpacks_one_entry_per_engine_frame_with_progress()
    {
        var files = WriteSourceTree();
        var pack = dir.File("pack.zip");
        // -D leaves out folder entries, so the pack holds exactly three entries and the expected
        // frames are 0, 1 and 2.
        ExternalTool.Run("zip", ["-q", "-D", "-r", pack, "version.json", "a.orvix3d", "sub"], workingDirectory: Source);

        using (var host = new HeadlessHost(new EngineOptions { PersistentDataPath = dir.File("persistent") }))
        {
            // The spaces around the pack path are deliberate: unpacking has to work in spite of
            // them.
            host.Engine.StartTask(ZipUtility.UnZip("  " + pack + " ", Output, (p, done) => calls.Add((p, done, host.Engine.FrameCount))));
            host.Step(5);
        }

        AssertUnpacked(files);

        // The first entry is handled inside the starting call (frame 0), then one per frame.
        Assert.Equal([0, 1, 2], calls.Select(c => c.Frame));
        Assert.True(calls[0].Progress > 0 && calls[0].Progress < calls[1].Progress && calls[1].Progress < 1);
        Assert.Equal([false, false, true], calls.Select(c => c.Done));
        Assert.Equal(1f, calls[2].Progress);
    }

    [Fact]
    public void Python_zipfile_pack_with_stored_deflated_and_directory_entries()
    {
        ExternalTool.Require("python3");
        var files = WriteSourceTree();
        var pack = dir.File("py.zip");
        // Writes five entries, two of them folders. In this raw string Python sees 'sub\\b.bin'
        // and stores one backslash, which must still unpack to sub/b.bin.
        const string Script = """
            import sys, zipfile, os
            src, out = sys.argv[1], sys.argv[2]
            with zipfile.ZipFile(out, 'w') as z:
                z.writestr('sub/', '')
                z.writestr('empty/', '')
                z.write(os.path.join(src, 'version.json'), 'version.json', zipfile.ZIP_STORED)
                z.write(os.path.join(src, 'a.orvix3d'), 'a.orvix3d', zipfile.ZIP_DEFLATED)
                z.write(os.path.join(src, 'sub', 'b.bin'), 'sub\\b.bin', zipfile.ZIP_DEFLATED)
            """;
        ExternalTool.Run("python3", ["-c", Script, Source, pack]);

        // Five entries and the closing false make six steps.
        Assert.Equal(6, RunByHand(ZipUtility.UnZip(pack, Output, Report)));

        AssertUnpacked(files);
        Assert.True(Directory.Exists(Path.Combine(Output, "empty")));
        Assert.Equal(5, calls.Count);
        // Comparing with the sorted copy allows equal neighbours, so an entry may leave the
        // progress unchanged but never lower it.
        Assert.Equal(calls.Select(c => c.Progress).Order(), calls.Select(c => c.Progress));
        Assert.Equal([false, false, false, false, true], calls.Select(c => c.Done));
    }

    [Fact]
    public void Directory_only_archive_creates_the_folder_and_no_file_and_no_callback_reports_nothing()
    {
        var pack = dir.File("dir.zip");
        Directory.CreateDirectory(Path.Combine(Source, "sub"));
        // Without -D the empty folder gets an entry of its own, the only one in the pack; hence
        // two steps below.
        ExternalTool.Run("zip", ["-q", "-r", pack, "sub"], workingDirectory: Source);

        Assert.Equal(2, RunByHand(ZipUtility.UnZip(pack, Output, null)));
        Assert.True(Directory.Exists(Path.Combine(Output, "sub")));
        Assert.Empty(Directory.EnumerateFiles(Output, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Existing_files_are_overwritten()
    {
        var files = WriteSourceTree();
        var pack = dir.File("pack.zip");
        ZipUtility.Zip(Source, pack);
        Directory.CreateDirectory(Path.Combine(Output, "sub"));
        // Longer than the 65,000 bytes that replace it, so a write that did not truncate would
        // leave a tail of x and fail the byte comparison.
        File.WriteAllText(Path.Combine(Output, "sub", "b.bin"), new string('x', 1_000_000));

        RunByHand(ZipUtility.UnZip(pack, Output, null));
        AssertUnpacked(files);
    }

    [Fact]
    public void Packing_names_entries_from_the_folder_and_round_trips()
    {
        var files = WriteSourceTree();
        var plain = dir.File("plain.zip");
        var rooted = dir.File("rooted.zip");
        ZipUtility.Zip(Source, plain);
        ZipUtility.ZipWithRoot(Source, rooted);

        // Python reads the names back, so a mistake shared by ZipUtility's packing and unpacking
        // cannot hide here.
        string[] Names(string zip) => Encoding.UTF8.GetString(ExternalTool.Run("python3",
            ["-c", "import sys, zipfile\nfor n in zipfile.ZipFile(sys.argv[1]).namelist(): print(n)", zip]))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), Names(plain));
        // ZipWithRoot puts the folder's own name, "src", before each entry, where Zip starts below
        // it.
        Assert.Equal(files.Keys.Select(k => "src/" + k).Order(StringComparer.Ordinal), Names(rooted));

        // Info-ZIP agrees the archive is sound.
        ExternalTool.Run("unzip", ["-tq", plain]);
        RunByHand(ZipUtility.UnZip(plain, Output, null));
        AssertUnpacked(files);

        Assert.Equal(Source.Replace('\\', '/'), ZipUtility.GetDirectoryName(Source));
        // A path that does not exist gives an empty string, while an existing folder comes back
        // whole with forward slashes.
        Assert.Equal("", ZipUtility.GetDirectoryName(dir.File("nothing-here")));
    }

    [Fact]
    public void Zip_writer_replaces_an_existing_file_and_dates_entries_now()
    {
        WriteSourceTree();
        var target = dir.File("one.zip");
        // Text that is no zip: opening it for update would fail, so the writer has to start the
        // file afresh.
        File.WriteAllText(target, "old contents that are not a zip");
        using (var zip = new Zip())
        {
            zip.Open(target);
            // The second argument is put before the bare file name; the source folder "sub" does
            // not appear in the entry.
            zip.AddFile(Path.Combine(Source, "sub", "b.bin"), "assets/");
            zip.Close();
        }

        using var archive = System.IO.Compression.ZipFile.OpenRead(target);
        var entry = Assert.Single(archive.Entries);
        Assert.Equal("assets/b.bin", entry.FullName);
        // Zip times are local and kept in two-second steps, so the check allows a minute either
        // way.
        Assert.InRange((DateTimeOffset.Now - entry.LastWriteTime).TotalMinutes, -1, 1);
    }
}
