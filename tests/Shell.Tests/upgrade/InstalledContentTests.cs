/*
 * Installs 1.0.1 through the real upgrade flow, alters files in PersistentRoot and checks what the
 * next start or bundle load does with them. InstalledContent keeps static state, so it is reset
 * before and after a test, and its Restart hook is replaced by a counter. SealOf recomputes the
 * expected seal from the version file and the key fingerprints. The last test needs no
 * installation and reports the refusals directly.
 */
using Orvix;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>
/// An installation is sealed with the keys that checked it; a start that cannot trust it (sealed for other keys,
/// damaged, not what its version file lists) sets it aside, keeping the player's files, and a refusal while loading
/// does the same and restarts.
/// </summary>
public sealed class InstalledContentTests : ResUpgradeTestBase
{
    private int restarts;

    /// <summary>
    /// xUnit builds a new instance per test, so restarts begins at zero, but the static state of
    /// InstalledContent would carry over without the reset.
    /// </summary>
    public InstalledContentTests()
    {
        InstalledContent.ResetForTests();
        InstalledContent.Restart = () => restarts++;
    }

    public enum Damage
    {
        None,
        SealForOtherKeys,
        SealDamaged,
        SealMissing,
        VersionFileDamaged,
        /// <summary>
        /// The seal is deleted and one byte of the bundle replaced at unchanged length, so its
        /// content has to give it away.
        /// </summary>
        BundleSwappedUnsealed,
        /// <summary>
        /// The seal stays but was made for the earlier version file. Bundle and new version file
        /// agree with each other, which is enough to be kept and sealed again.
        /// </summary>
        BundleAndVersionFileChangedTogether,
    }

    [Theory]
    [InlineData(Damage.None, true, null)]
    [InlineData(Damage.SealDamaged, true, null)]
    [InlineData(Damage.SealMissing, true, null)]
    [InlineData(Damage.BundleAndVersionFileChangedTogether, true, null)]
    [InlineData(Damage.SealForOtherKeys, false, "they were installed for another signing key than this build's")]
    [InlineData(Damage.VersionFileDamaged, false, "its version.json is damaged")]
    [InlineData(Damage.BundleSwappedUnsealed, false, "is not the file the installed version.json lists")]
    public void A_start_keeps_an_installation_it_can_trust_and_sets_aside_one_it_cannot(Damage damage, bool kept, string? reason)
    {
        InstallUpdate();
        // Neither of these two files belongs to the update, so both must survive whether the
        // installation is kept or set aside.
        File.WriteAllText(Path.Combine(PersistentRoot, "playerprefs.json"), "{}");
        File.WriteAllText(Path.Combine(PersistentRoot, "saved-by-the-game.txt"), "mine");
        var seal = InstalledContent.SealPath;
        var bundle = Path.Combine(PersistentRoot, "common.orvix3d");
        var version = VersionManager.downloadedJsonPath;
        switch (damage)
        {
            case Damage.SealForOtherKeys:
                // A 0 put in front of the stored fingerprint keeps the JSON well formed, so the
                // seal reads as one for another key and not as damaged.
                File.WriteAllText(seal, File.ReadAllText(seal).Replace("\"releaseKey\":\"", "\"releaseKey\":\"0", StringComparison.Ordinal));
                break;
            case Damage.SealDamaged:
                // A cut-off seal is treated like a missing one: the files are checked against the
                // version file and, if they match, sealed again.
                File.WriteAllText(seal, "{\"resVer\":");
                break;
            case Damage.SealMissing:
                File.Delete(seal);
                break;
            case Damage.VersionFileDamaged:
                File.WriteAllText(version, "{\"resVer\": ");
                break;
            case Damage.BundleSwappedUnsealed:
                // A valid seal spares the start a check of the files, so it has to go for the
                // swapped bundle to be noticed here.
                File.Delete(seal);
                File.WriteAllBytes(bundle, [.. NewBundle.Take(NewBundle.Length - 1), (byte)'x']);
                break;
            case Damage.BundleAndVersionFileChangedTogether:
                byte[] other = [.. NewBundle, .. "more"u8];
                File.WriteAllBytes(bundle, other);
                File.WriteAllText(version, VersionFile.ToJson(Version("1.0.1", ("common.orvix3d", other))));
                break;
        }

        // InstallUpdate has logged lines of its own; counting from here leaves just those of the
        // start under test.
        var logged = Captured.Entries.Count;
        RunTask(VersionManager.LoadLocalVersionInfo());
        var lines = Captured.Entries.Skip(logged).ToList();

        // Setting aside falls back to 1.0.0, with bundle, version file and seal gone from their
        // places.
        Assert.Equal(kept ? "1.0.1" : "1.0.0", VersionManager.GetResVersion());
        Assert.Equal(kept, File.Exists(bundle));
        Assert.Equal(kept, File.Exists(version));
        Assert.Equal(kept, File.Exists(seal));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(PersistentRoot, "playerprefs.json")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(PersistentRoot, "saved-by-the-game.txt")));
        if (kept)
        {
            // What is kept is sealed for this build again, so the next start does not check it a second time.
            Assert.Equal(SealOf(version), File.ReadAllText(seal));
            Assert.Null(InstalledContent.TakeNotice());
            // The one warning tolerated for a kept installation is the one about a damaged seal.
            Assert.DoesNotContain(lines, e => e.Level >= LogLevel.Warning && !e.Message.Contains("seal is damaged", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(reason!, InstalledContent.TakeNotice(), StringComparison.Ordinal);
            Assert.Contains(lines, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be trusted by this build", StringComparison.Ordinal)
                && e.Message.Contains(reason!, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_flow_tells_the_player_and_installs_the_update_again()
    {
        InstallUpdate();
        File.WriteAllText(InstalledContent.SealPath, File.ReadAllText(InstalledContent.SealPath).Replace("\"scriptKey\":\"", "\"scriptKey\":\"0", StringComparison.Ordinal));
        var enteredAgain = false;
        // InstallUpdate has already waited on Entered, so this second run gets a flag of its own.
        StartUpgrade().endAction = () => enteredAgain = true;
        var notice = LocalizationManager.Instance.GetEarly(InstalledContent.SetAsideNotice);
        // The notice is waited for first, because later progress texts take its place before the
        // flow ends.
        StepUntil(() => Upgrade!.textProgressInfo?.text == notice);
        StepUntil(() => enteredAgain);

        Assert.Equal("1.0.1", InstalledVersion);
        Assert.Equal(SealOf(VersionManager.downloadedJsonPath), File.ReadAllText(InstalledContent.SealPath));
        Assert.Null(ErrorPrompt);
    }

    [Fact]
    public void A_bundle_refused_while_loading_is_set_aside_and_the_start_up_runs_again_once()
    {
        InstallUpdate();
        var bundle = Path.Combine(PersistentRoot, "common.orvix3d");
        // The seal is left alone here and no start check runs, so the refusal has to come from
        // loading the bundle.
        File.WriteAllBytes(bundle, [.. NewBundle.Take(NewBundle.Length - 1), (byte)'x']);

        var first = AssetBundleManager.LoadAssetBundle("common.orvix3d", null, LoaderMode.Async)!;
        // A second load runs beside the refused one; together they must still cause a single
        // refusal and a single restart.
        var second = AssetBundleManager.LoadAssetBundle("other.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => first.IsCompleted && second.IsCompleted && restarts > 0);
        Step(3);

        Assert.False(first.IsSuccess);
        Assert.Equal(1, restarts);
        Assert.Equal(1, InstalledContent.RefusalsAtLoad);
        Assert.False(File.Exists(bundle));
        Assert.False(File.Exists(VersionManager.downloadedJsonPath));
        Assert.Contains(Errors, e => e.StartsWith("The installed resources were refused while loading: The downloaded bundle \"common.orvix3d\" is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void When_even_a_fresh_installation_is_refused_the_player_is_asked_before_another_round()
    {
        // Both refusals restart, but after the second one the next start-up must stop at a prompt,
        // with no pack requested until the player answers.
        InstalledContent.RefusedAtLoad("the first installation was refused.");
        Step(2);
        InstalledContent.RefusedAtLoad("the second installation was refused.");
        Step(2);
        Assert.Equal(2, restarts);

        Configure();
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        // A download begun in spite of the prompt would show in the request list after these
        // frames.
        Step(5);
        Assert.Equal(LocalizationManager.Instance.GetEarly(InstalledContent.SetAsideNotice), ErrorPrompt!.txtTip!.text);
        Assert.False(Entered);
        Assert.DoesNotContain(Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        InstalledContent.ResetForTests();
        base.Dispose();
    }

    /// <summary>Runs the flow once against the server, which installs and seals 1.0.1.</summary>
    private void InstallUpdate()
    {
        Configure();
        StartUpgrade();
        StepUntil(() => Entered);
        Assert.Equal("1.0.1", InstalledVersion);
        Assert.True(File.Exists(InstalledContent.SealPath));
        // Removes the finished flow from its root down, so a later StartUpgrade does not share the
        // scene with it.
        EngineObject.DestroyImmediate(Upgrade!.sceneObject.transform.root.sceneObject);
    }

    /// <summary>
    /// Reads the version file when called, so call it after the flow has written that file. The
    /// release key is fingerprinted from its PEM text, the script key from its decoded bytes, and
    /// "none" stands in when script protection is not configured.
    /// </summary>
    private static string SealOf(string versionPath)
    {
        var release = InstalledContent.KeyFingerprint(ReleaseKey.ExportSubjectPublicKeyInfoPem());
        var script = ScriptProtectionSettings.IsConfigured
            ? InstalledContent.KeyFingerprint(Convert.FromBase64String(ScriptProtectionSettings.Current.VerificationKey))
            : "none";
        return InstalledContent.SealText(File.ReadAllBytes(versionPath), release, script);
    }

    /// <summary>
    /// Runs an engine task to its end by stepping frames, since nothing advances it otherwise.
    /// </summary>
    private void RunTask(System.Collections.IEnumerator task)
    {
        var running = Engine.Current.StartTask(task);
        StepUntil(() => running.IsDone);
    }
}
