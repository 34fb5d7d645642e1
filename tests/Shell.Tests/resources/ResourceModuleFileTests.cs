/*
 * Covers the static file helpers of ResourceModule against real directories: choosing between
 * downloaded and shipped copies, reading, writing, temp files, deletion, path clean-up and
 * platform names. Relative paths resolve under PersistentRoot for writes, and the tests check
 * results on disk or through FiredEvents, which collects the events raised by failures. LoadConfig
 * sets the update switch and has to run before a test whose result depends on it.
 */
using System.Text;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Resources;

public sealed class ResourceModuleFileTests : ShellEngineTestBase
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_downloaded_copy_is_chosen_only_while_updates_are_on(bool upgradeOn, bool expectDownloaded)
    {
        LoadConfig(upgradeOn);
        // Saved whether updates are on or off, so the false case shows that an existing download
        // is passed over.
        ResourceModule.SaveFile("sub/lang.orvix3d", [1, 2, 3]);
        var chosen = ResourceModule.GetResourceFullPath(@"sub\lang.orvix3d");
        Assert.Equal(
            expectDownloaded ? "file://" + PersistentRoot + "/sub/lang.orvix3d" : StreamingRoot + "/sub/lang.orvix3d",
            chosen);
        Assert.Equal(chosen, ResourceModule.GetResourceFullPath("sub/lang.orvix3d"));

        // With the download gone, even the true case falls back to the shipped path, so the choice
        // follows what is on disk at each call.
        File.Delete(Path.Combine(PersistentRoot, "sub", "lang.orvix3d"));
        Assert.Equal(StreamingRoot + "/sub/lang.orvix3d", ResourceModule.GetResourceFullPath("sub/lang.orvix3d"));
    }

    [Fact]
    public void Reads_return_nothing_for_missing_files_and_decode_utf8_by_default()
    {
        LoadConfig(true);
        Assert.Null(ResourceModule.ReadAllBytes("absent.bin"));
        Assert.Equal(string.Empty, ResourceModule.ReadAllString("absent.txt"));
        // The first three bytes are the UTF-8 byte order mark. The expected text lacks it, so
        // reading must strip it, both by default and with an explicit encoding.
        ResourceModule.SaveFile("text.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("版本 1")]);
        Assert.Equal("版本 1", ResourceModule.ReadAllString("text.txt"));
        Assert.Equal("版本 1", ResourceModule.ReadAllString2(PersistentRoot + "/text.txt", Encoding.UTF8));
        // A missing file is an ordinary answer, null or an empty string, and raises no event.
        Assert.Empty(FiredEvents);
    }

    [Fact]
    public void A_failed_write_fires_the_event_once_and_returns()
    {
        // A directory already has the name, so opening a file there fails on the real file system.
        Directory.CreateDirectory(Path.Combine(PersistentRoot, "taken"));
        ResourceModule.SaveFile(PersistentRoot + "/taken", [1], FileMode.Create, FileAccess.ReadWrite);
        var fired = Assert.Single(FiredEvents);
        Assert.Equal(InternalEvents.E_Sys_WriteFileException, fired.Event);
        Assert.Contains("taken", fired.Parameter, StringComparison.Ordinal);
    }

    [Fact]
    public void Temp_files_live_under_temp_and_go_with_it()
    {
        // Clears what may be there, and must also cope with no Temp directory at all.
        ResourceModule.RemoveTempFiles();
        ResourceModule.SaveTempFile("a/b.zip", [5]);
        Assert.True(File.Exists(Path.Combine(PersistentRoot, "Temp", "a", "b.zip")));
        ResourceModule.RemoveTempFiles();
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, "Temp")));
    }

    [Fact]
    public void DeleteDir_removes_nested_trees_and_reports_missing_paths()
    {
        var tree = Path.Combine(TempRoot, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "x", "y"));
        File.WriteAllText(Path.Combine(tree, "x", "y", "f.txt"), "1");
        File.WriteAllText(Path.Combine(tree, "g.txt"), "2");
        Assert.True(ResourceModule.DeleteDir(tree));
        Assert.False(Directory.Exists(tree));
        // The tree is gone by now, so the same call returns false instead of throwing.
        Assert.False(ResourceModule.DeleteDir(tree));
        // No assertion follows: the check is that deleting a missing file does not throw.
        ResourceModule.DelFile(Path.Combine(tree, "never.txt"));
    }

    [Theory]
    [InlineData("/abs/file.txt", "abs/file.txt")]
    [InlineData(@"C:\dir\file.txt", "dir/file.txt")]
    [InlineData(@"a\b/c", "a/b/c")]
    public void Relative_paths_lose_their_root(string path, string expected) =>
        Assert.Equal(expected, ResourceModule.GetRelativePath(path));

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData(@"sub\..\..\outside.txt")]
    [InlineData("/../../etc/passwd")]
    public void Paths_that_climb_out_of_the_root_are_refused(string hostile)
    {
        LoadConfig(true);
        Assert.Throws<ArgumentException>(() => ResourceModule.SaveFile(hostile, [1]));
        Assert.Throws<ArgumentException>(() => ResourceModule.ReadAllBytes(hostile));
        Assert.Throws<ArgumentException>(() => ResourceModule.SaveTempFile(hostile, [1]));
        Assert.False(File.Exists(Path.Combine(TempRoot, "outside.txt")));
    }

    [Fact]
    public void Platform_names_follow_the_running_platform()
    {
        Assert.Equal("Android", ResourceModule.GetPlatformName());
        Assert.Equal("Android/lang.orvix3d", ResourceModule.GetUpgradeFullPath("lang.orvix3d"));
        // A platform without a name gives null, not an empty string.
        Orvix.Application.platform = Orvix.RuntimePlatform.LinuxPlayer;
        Assert.Null(ResourceModule.GetPlatformName());
    }
}
