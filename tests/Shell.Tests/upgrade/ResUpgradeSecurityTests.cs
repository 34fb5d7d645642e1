/*
 * Runs the update flow against altered packs, odd version numbers and endless response bodies, and
 * checks what is logged, what the player is shown and what is left on disk. Most tests change what
 * the server offers, start the scene and step frames until either ErrorPrompt appears or Entered
 * turns true. A replaced pack must be served before Configure, which copies its checksum and size
 * into the remote version. The tests of interrupted installs skip the server flow and prepare the
 * staging folder by hand.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Orvix;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>The update flow against a hostile server and a hostile disk: nothing foreign installs or runs, nothing grows without bound.</summary>
public sealed class ResUpgradeSecurityTests : ResUpgradeTestBase
{
    [Fact]
    public void A_pack_signed_with_another_key_is_refused_before_it_is_unpacked()
    {
        using var other = RSA.Create(2048);
        // Configure afterwards records the checksum and size of these same bytes, so the signature
        // is the only thing wrong with the pack.
        ServePack(Pack, other);
        Configure();
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.Contains(Errors, e => e.Contains("\"1.0.0_1.0.1.zip\" is refused: its signature was not made by the release key", StringComparison.Ordinal));
        Assert.False(Logged("Unpacking "));
        // No unzip folder may exist, which shows that the signature is checked before unpacking.
        // The downloaded zip must be gone too, so that the retry fetches it again.
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, ResUpgrade.UnzipTempFolderName)));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "common.orvix3d")));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "Temp", PackName)));
        Assert.Equal("文件校验失败, 需重新下载", ErrorPrompt!.txtTip!.text);

        // Once the server has the right signature, the prompt's retry installs the update.
        ServePack(Pack);
        ErrorPrompt.btnRetry!.onClick.Invoke();
        StepUntil(() => Entered);
        Assert.Equal("1.0.1", InstalledVersion);
    }

    [Fact]
    public void A_pack_without_a_signature_is_refused()
    {
        // InitializeAsync wrote this signature; the pack itself stays on the server unchanged.
        File.Delete(Path.Combine(PackFolder, PackName + PackSignature.FileSuffix));
        Configure();
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        Assert.Contains(Errors, e => e.Contains("The signature of the update pack \"1.0.0_1.0.1.zip\" could not be fetched", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, VersionFile.FileName)));
    }

    [Theory]
    [InlineData("1.0.1/../../../victim")]
    [InlineData("1.0.-1")]
    [InlineData("1.0.99999999999")]
    [InlineData("1.0")]
    public void A_remote_version_that_is_not_three_numbers_names_no_file_and_shows_the_prompt(string resVer)
    {
        // EditRemote changes the file that Configure writes, so Configure has to run first.
        Configure();
        // Used in a pack name below "Temp", the first version's three ".." steps would climb out
        // of "1.0.0_1.0.1", "Temp" and the persistent folder, to a "victim.zip" beside it. The
        // other cases are a negative part, a part too large for a 32-bit integer and a version
        // with only two parts.
        var victim = Path.Combine(TempRoot, "victim.zip");
        File.WriteAllText(victim, "keep me");
        EditRemote(version => version["resVer"] = resVer);
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.Contains(Errors, e => e.Contains($"resVer \"{resVer}\" is not a version of three numbers", StringComparison.Ordinal));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.DoesNotContain(Server.Requests.Entries, r => r.Path.Contains(".zip", StringComparison.Ordinal));
        Assert.Equal("下载失败, 请检查网络连接", ErrorPrompt!.txtTip!.text);
        Assert.False(Entered);
    }

    [Fact]
    public void An_endless_pack_body_is_cut_off_at_the_declared_size_with_disk_and_memory_bounded()
    {
        using var endless = new EndlessServer();
        // Both the main and the backup address are endless, so switching servers does not help.
        // The local configuration still names the normal server, so the remote configuration loads
        // and only later requests meet the endless body.
        Configure(true, endless.Url, endless.Url);
        // This counter adds up everything the process has allocated and does not fall when memory
        // is collected, so the difference bounds the total traffic through memory and not just
        // what is live at the end.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null, seconds: 60);

        var allocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (1 << 20);
        var temp = Path.Combine(PersistentRoot, "Temp", PackName + ".temp");
        // A missing partial file counts as zero bytes, so the test accepts both deleting and
        // keeping it, as long as it is no larger than the pack.
        var kept = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        Assert.True(kept <= Pack.Length, $"the partial file holds {kept} bytes of a {Pack.Length}-byte pack");
        Assert.True(endless.BytesSent < 64L << 20, $"the client took {endless.BytesSent} bytes of an endless body");
        Assert.True(allocatedMb < 64, $"the flow allocated {allocatedMb} MB");
        Assert.Contains(Errors, e => e.Contains("sent more than the " + Pack.Length, StringComparison.Ordinal));
        Assert.Equal("下载失败, 请检查网络连接", ErrorPrompt!.txtTip!.text);
    }

    [Fact]
    public void An_oversized_remote_configuration_is_refused_with_memory_bounded()
    {
        using var endless = new EndlessServer();
        Configure();
        var path = Path.Combine(DataRoot, "appconfig.json");
        // Here the address in the local file is replaced, so the request for the remote
        // configuration itself meets the endless body. Configure must have written the file before
        // this.
        File.WriteAllText(path, File.ReadAllText(path).Replace(Server.BaseUrl, endless.Url, StringComparison.Ordinal));
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null, seconds: 60);

        var allocatedMb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (1 << 20);
        Assert.True(allocatedMb < 32, $"the configuration request allocated {allocatedMb} MB");
        Assert.True(endless.BytesSent < 64L << 20, $"the client took {endless.BytesSent} bytes of an endless configuration");
        Assert.True(Logged("Body too large"));
        Assert.False(Entered);
    }

    [Fact]
    public void A_zip_bomb_is_refused_before_anything_is_written()
    {
        // 64 MiB of zeros deflate to well under 1 MiB, which the check on Pack.Length confirms.
        // The version.json inside the pack lists the true size and hash of these bytes, while the
        // remote version still lists the 300,000-byte bundle.
        var bomb = new byte[64 << 20];
        var version = Version("1.0.1", ("common.orvix3d", bomb));
        // BuildPack stores its entries uncompressed, so a small pack with large content needs
        // BuildDeflated.
        ServePack(BuildDeflated(version, ("common.orvix3d", bomb)));
        Assert.True(Pack.Length < 1 << 20);
        Configure();
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.Contains(Errors, e => e.Contains("unpacks to more than the", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "common.orvix3d")));
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, ResUpgrade.UnzipTempFolderName)));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "Temp", PackName)));
        Assert.Equal("文件校验失败, 需重新下载", ErrorPrompt!.txtTip!.text);
    }

    [Fact]
    public void A_file_the_version_file_does_not_list_is_not_installed()
    {
        // The pack is correctly signed and its listed bundle matches, so the unlisted file is
        // skipped with a log line and the rest is still installed.
        ServePack(BuildPack(Version("1.0.1", ("common.orvix3d", NewBundle)), ("common.orvix3d", NewBundle), ("extra.orvix3d", [1, 2, 3])));
        Configure();
        StartUpgrade();
        StepUntil(() => Entered);

        Assert.Equal("1.0.1", InstalledVersion);
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "extra.orvix3d")));
        Assert.True(Logged("\"extra.orvix3d\" is not listed in its version.json; it is not installed"));
    }

    [Fact]
    public void A_pack_whose_files_differ_from_its_version_file_is_not_installed()
    {
        // The version file describes NewBundle while the entry holds OldBundle. Signature and pack
        // checksum are right, so only the comparison of each file with version.json can catch the
        // difference.
        ServePack(BuildPack(Version("1.0.1", ("common.orvix3d", NewBundle)), ("common.orvix3d", OldBundle)));
        Configure();
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.Contains(Errors, e => e.Contains("\"common.orvix3d\" does not match its version.json", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, VersionFile.FileName)));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "common.orvix3d")));
    }

    [Fact]
    public void An_install_cut_short_after_its_journal_is_finished_by_the_next_start()
    {
        var root = PersistentRoot;
        var staging = Path.Combine(root, ResUpgrade.UnzipTempFolderName);
        Directory.CreateDirectory(staging);
        File.WriteAllBytes(Path.Combine(staging, "common.orvix3d"), NewBundle);
        File.WriteAllText(Path.Combine(staging, VersionFile.FileName), VersionFile.ToJson(Version("1.0.1", ("common.orvix3d", NewBundle))));
        // Begin comes after the staging folder is complete, because the journal is what tells the
        // next start to finish an install instead of dropping it. One MoveNext then moves the
        // bundle and leaves version.json for later.
        InstallJournal.Begin(staging, root);
        Assert.True(InstallJournal.MoveNext(root, out var first));
        Assert.Equal("common.orvix3d", first);

        // Killed here: a new bundle beside the old version file. The next start finishes the install first.
        Assert.False(File.Exists(Path.Combine(root, VersionFile.FileName)));
        // Loading the local version has to finish the journal before it reads version.json;
        // otherwise it would report 1.0.0 with a 1.0.1 bundle in place.
        RunTask(VersionManager.LoadLocalVersionInfo());
        Assert.Equal("1.0.1", VersionManager.GetResVersion());
        Assert.False(File.Exists(Path.Combine(root, InstallJournal.FileName)));
        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public void An_unpack_cut_short_before_its_journal_is_dropped_by_the_next_start()
    {
        var staging = Path.Combine(PersistentRoot, ResUpgrade.UnzipTempFolderName);
        Directory.CreateDirectory(staging);
        // There is no journal, so the staged files may be incomplete. The next start deletes them
        // and stays on the packaged version.
        File.WriteAllBytes(Path.Combine(staging, "common.orvix3d"), NewBundle);
        RunTask(VersionManager.LoadLocalVersionInfo());
        Assert.Equal("1.0.0", VersionManager.GetResVersion());
        Assert.False(Directory.Exists(staging));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "common.orvix3d")));
    }

    [Fact]
    public void A_downloaded_bundle_changed_after_install_is_refused_by_name()
    {
        Configure();
        StartUpgrade();
        StepUntil(() => Entered);
        // Check returns null when it accepts the bytes and a message when it refuses them.
        Assert.Null(InstalledBundles.Check("common.orvix3d", File.ReadAllBytes(Path.Combine(PersistentRoot, "common.orvix3d"))));

        var swapped = File.ReadAllBytes(Path.Combine(PersistentRoot, "common.orvix3d"));
        // Flipping the lowest bit turns one "n" into "o" and keeps the length, so a comparison of
        // sizes alone would not notice.
        swapped[10] ^= 1;
        Assert.StartsWith("The downloaded bundle \"common.orvix3d\" is refused: it is not the file the installed version.json lists",
            InstalledBundles.Check("common.orvix3d", swapped), StringComparison.Ordinal);
        Assert.Contains("does not list it", InstalledBundles.Check("other.orvix3d", swapped), StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the Android version record in the served configuration and writes the whole document
    /// back. Call it after Configure and before StartUpgrade.
    /// </summary>
    private void EditRemote(Action<JsonObject> edit)
    {
        var path = Path.Combine(ServerRoot, "version");
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(root["version"]!["android"]!.AsObject());
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// The engine advances the task as frames are stepped, so waiting without StepUntil would never
    /// see it finish.
    /// </summary>
    private void RunTask(System.Collections.IEnumerator task)
    {
        var running = Engine.Current.StartTask(task);
        StepUntil(() => running.IsDone);
    }

    /// <summary>
    /// Builds a pack like BuildPack, but with the files compressed as far as possible.
    /// </summary>
    private static byte[] BuildDeflated(VersionInfoObj version, params (string Name, byte[] Bytes)[] files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files)
            {
                // The entry stream is closed at the end of each pass, because an archive in Create
                // mode allows only one open entry at a time.
                using var stream = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                stream.Write(bytes);
            }

            using var json = zip.CreateEntry(VersionFile.FileName).Open();
            json.Write(Encoding.UTF8.GetBytes(VersionFile.ToJson(version)));
        }

        // The archive must be disposed by now, since it writes its central directory only then;
        // without it the bytes are not a readable zip.
        return buffer.ToArray();
    }
}
