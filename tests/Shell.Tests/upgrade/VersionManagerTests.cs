/*
 * Checks how VersionManager picks the local version, compares it with the remote one and works out
 * which assets to fetch. Its state is static, so each test assigns the version infos it relies on,
 * directly or through files in DataRoot and PersistentRoot. The loading, checking and comparing
 * steps are coroutines, which RunToEnd plays frame by frame on the test engine. Results are then
 * read from VersionManager's flags, its difference list, the files left on disk and the captured
 * log.
 */
using System.Collections;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Upgrade;

public sealed class VersionManagerTests : ShellEngineTestBase
{
    /// <summary>
    /// Only the resource version and the assets vary; the other three versions stay at 1.0.0, so a
    /// test about those changes them on the returned object.
    /// </summary>
    private static VersionInfoObj Info(string resVer, params (string Name, uint Crc, long Size)[] assets) => new()
    {
        appVer = "1.0.0",
        resVer = resVer,
        lowestResVer = "1.0.0",
        sentientResVer = "1.0.0",
        assets = [.. assets.Select(a => new AssetObj { name = a.Name, crc = a.Crc, size = a.Size })],
    };

    /// <summary>
    /// The task advances only while the engine steps, so its results may be read only after this
    /// returns.
    /// </summary>
    private void RunToEnd(IEnumerator task)
    {
        var frameTask = Engine.StartTask(task);
        StepUntil(() => frameTask.IsDone);
    }

    private void WritePackaged(string resVer) =>
        File.WriteAllText(Path.Combine(DataRoot, "version.json"), VersionFile.ToJson(Info(resVer)));

    [Fact]
    public void Without_a_download_the_packaged_file_is_local_and_nothing_is_deleted()
    {
        WritePackaged("1.0.0");
        // A bundle with no downloaded version file beside it must survive, because there is no
        // download for the package to replace.
        File.WriteAllBytes(Path.Combine(PersistentRoot, "a.orvix3d"), [1]);
        RunToEnd(VersionManager.LoadLocalVersionInfo());
        Assert.Equal("1.0.0", VersionManager.GetResVersion());
        Assert.True(File.Exists(Path.Combine(PersistentRoot, "a.orvix3d")));
    }

    /// <summary>
    /// With equal versions the download stays; only a higher package, such as 1.1.0 over 1.0.5,
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.5", "1.0.5", false)]
    [InlineData("1.1.0", "1.0.5", "1.1.0", true)]
    public void A_newer_package_replaces_the_download_and_drops_stale_bundles(
        string packaged, string downloaded, string expected, bool dropped)
    {
        WritePackaged(packaged);
        File.WriteAllText(VersionManager.downloadedJsonPath, VersionFile.ToJson(Info(downloaded)));
        Directory.CreateDirectory(Path.Combine(PersistentRoot, "sub"));
        // One file for each side of the clean-up rule: bundles directly in the folder go, while a
        // bundle in a subfolder and a file with another extension stay.
        foreach (var file in new[] { "a.orvix3d", "b.orvix3d", "sub/c.orvix3d", "notes.txt" })
        {
            File.WriteAllBytes(Path.Combine(PersistentRoot, file), [1]);
        }

        RunToEnd(VersionManager.LoadLocalVersionInfo());
        Assert.Equal(expected, VersionManager.GetResVersion());
        Assert.Equal(!dropped, File.Exists(Path.Combine(PersistentRoot, "a.orvix3d")));
        Assert.Equal(!dropped, File.Exists(VersionManager.downloadedJsonPath));
        Assert.True(File.Exists(Path.Combine(PersistentRoot, "sub/c.orvix3d")));
        Assert.True(File.Exists(Path.Combine(PersistentRoot, "notes.txt")));
    }

    [Fact]
    public void No_local_file_at_all_is_an_error_of_the_check()
    {
        VersionManager.localVersionInfo = null;
        RunToEnd(VersionManager.CheckVersion());
        Assert.True(VersionManager.HasError);
        Assert.Contains("No found local version info.", Errors);
        // With no local info the getters fall back instead of throwing: 0.0.0 for resources and an
        // empty string for the app.
        Assert.Equal("0.0.0", VersionManager.GetResVersion());
        Assert.Equal(string.Empty, VersionManager.GetAppVersion());
    }

    /// <summary>
    /// As text "1.0.10" sorts before "1.0.9", so these cases fail if the versions are compared as
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.0.10", "1.0.9", false)]
    public void Check_sets_the_newer_flag_only_for_a_higher_remote(string local, string remote, bool newer)
    {
        VersionManager.ResetData();
        VersionManager.localVersionInfo = Info(local);
        VersionManager.SetRemoteVersionInfoJsonStr(VersionFile.ToJson(Info(remote)));
        RunToEnd(VersionManager.CheckVersion());
        Assert.Equal(newer, VersionManager.HasNewResVersion);
        Assert.False(VersionManager.HasNewAppVersion);
        Assert.Contains($"CheckVersion resVer, remote:{remote}, local:{local}", Captured.Messages);
    }

    [Fact]
    public void An_empty_remote_json_changes_nothing()
    {
        VersionManager.ResetData();
        // 9.9.9 is higher than the local 1.0.0, so the newer flag would be set if the check went
        // on to compare with this older remote info.
        var before = Info("9.9.9");
        VersionManager.remoteVersionInfo = before;
        VersionManager.localVersionInfo = Info("1.0.0");
        VersionManager.SetRemoteVersionInfoJsonStr(string.Empty);
        RunToEnd(VersionManager.CheckVersion());
        Assert.False(VersionManager.HasNewResVersion);
        Assert.Same(before, VersionManager.remoteVersionInfo);
    }

    [Fact]
    public void Too_low_compares_against_the_remote_lowest_version()
    {
        VersionManager.localVersionInfo = Info("1.0.0");
        var remote = Info("1.2.0");
        VersionManager.remoteVersionInfo = remote;
        // The remote's own 1.2.0 does not matter here: local 1.0.0 equals the lowest allowed
        // 1.0.0, and equal is not too low.
        Assert.False(VersionManager.IsTooLow());
        Assert.Contains("IsTooLow, local:1.0.0, remote lowest:1.0.0", Captured.Messages);
        remote.lowestResVer = "1.0.1";
        remote.sentientResVer = "1.0.1";
        Assert.True(VersionManager.IsTooLow());
        Assert.True(VersionManager.IsSentientUpgrade());
    }

    [Fact]
    public void Differences_are_found_one_entry_per_frame_in_remote_order()
    {
        // "same" matches in checksum and size, "changed" has another checksum and size, and "new"
        // is absent locally, so two of the three entries are differences.
        VersionManager.localVersionInfo = Info("1.0.0", ("same", 1, 10), ("changed", 2, 10));
        VersionManager.remoteVersionInfo = Info("1.0.1", ("same", 1, 10), ("changed", 3, 524_288), ("new", 4, 524_288));
        var calls = new List<(float, bool, int)>();
        RunToEnd(VersionManager.GetDifferenceAssets((p, done) => calls.Add((p, done, Engine.FrameCount))));

        var diff = VersionManager.NewDiffrenceAssets!;
        Assert.Equal(["changed", "new"], diff.assets.Select(a => a.name));
        // Three entries give three progress reports, then a fourth repeats 1 with the done flag
        // set, one frame later.
        Assert.Equal([1f / 3, 2f / 3, 1f, 1f], calls.Select(c => c.Item1));
        Assert.Equal([false, false, false, true], calls.Select(c => c.Item2));
        // One entry per frame: each report comes one frame after the one before, three frames in all.
        var frames = calls.Select(c => c.Item3 - calls[0].Item3);
        Assert.Equal([0, 1, 2, 3], frames);
        // The two remote sizes add up to 1,048,576 bytes, exactly 1MB. Counting the 10 bytes of
        // "same" as well would round up to 2MB.
        Assert.Equal("1MB", diff.size);
        Assert.True(VersionManager.AssetHasNewVersion("new"));
        Assert.False(VersionManager.AssetHasNewVersion("same"));
    }

    /// <summary>
    /// 1,048,575 bytes is just under 1MB, so it is given in KB and 1023.999 rounds up to 1024. Two
    /// bytes more is just over 1MB and rounds up to 2MB. Zero bytes give no text at all.
    /// </summary>
    [Theory]
    [InlineData(1_048_575, "1024KB")]
    [InlineData(1_048_577, "2MB")]
    [InlineData(0, "")]
    public void Size_text_rounds_up(long bytes, string expected)
    {
        VersionManager.localVersionInfo = Info("1.0.0");
        VersionManager.remoteVersionInfo = Info("1.0.1", ("x", 1, bytes));
        RunToEnd(VersionManager.GetDifferenceAssets(null));
        Assert.Equal(expected, VersionManager.NewDiffrenceAssets!.size);
    }

    [Fact]
    public void Saving_makes_the_remote_file_local_and_forgets_the_differences()
    {
        VersionManager.remoteVersionInfo = Info("1.0.1", ("1.0.0_1.0.1.zip", 7, 100));
        VersionManager.SaveNewVersionFile();
        // Local and remote are the same object after saving, so a later change to one shows in the
        // other.
        Assert.Same(VersionManager.remoteVersionInfo, VersionManager.localVersionInfo);
        Assert.Null(VersionManager.NewDiffrenceAssets);
        Assert.False(VersionManager.AssetHasNewVersion("1.0.0_1.0.1.zip"));
        Assert.Equal("1.0.1", VersionFile.Parse(File.ReadAllText(VersionManager.downloadedJsonPath)).resVer);
    }

    [Fact]
    public void The_update_pack_is_found_by_its_from_to_name_or_logged_missing()
    {
        // The pack's name is built as local version, underscore, remote version: 1.0.3 and 1.0.4
        // give "1.0.3_1.0.4.zip". From 1.0.2 no such entry exists, so the result is null and the
        // wanted name is logged.
        VersionManager.localVersionInfo = Info("1.0.3");
        VersionManager.remoteVersionInfo = Info("1.0.4", ("1.0.3_1.0.4.zip", 9, 100));
        Assert.Equal(9u, VersionManager.GetUpgradePackInfo()!.crc);
        VersionManager.localVersionInfo = Info("1.0.2");
        Assert.Null(VersionManager.GetUpgradePackInfo());
        Assert.Contains("1.0.2_1.0.4.zip NOT found in remote configuration.", Errors);
    }
}
