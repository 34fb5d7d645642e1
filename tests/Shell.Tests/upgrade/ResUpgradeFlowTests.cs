/*
 * Drives the upgrade flow from StartUpgrade until the game is entered or a prompt appears, then
 * reads the outcome from the files in PersistentRoot, the log and the server's request list.
 * Configure comes before StartUpgrade, and tests that edit the resulting files or set server
 * faults do so between the two. A fault with Times = 1 spoils one answer, which lets a second
 * attempt succeed.
 */
using Orvix;
using Orvix.Server;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>The upgrade controller against a real server: update, up to date, switch off, forced update, failures.</summary>
public sealed class ResUpgradeFlowTests : ResUpgradeTestBase
{
    [Fact]
    public void A_new_version_is_downloaded_verified_unpacked_and_reported()
    {
        Configure();
        StartUpgrade();
        StepUntil(() => Entered);

        Assert.Equal("1.0.1", InstalledVersion);
        Assert.Equal("1.0.1", VersionManager.GetResVersion());
        Assert.Equal(NewBundle, File.ReadAllBytes(Path.Combine(PersistentRoot, "common.orvix3d")));
        // The download folder, the unpacking folder and the *.installing files are intermediate
        // steps, so a finished update leaves none of them.
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, "Temp")));
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, ResUpgrade.UnzipTempFolderName)));
        Assert.Empty(Directory.GetFiles(PersistentRoot, "*.installing"));
        Assert.True(Logged("<color=green>热更完成！</color>"));
        // Reports can reach the server after the game is entered, so the test waits for three and
        // compares them sorted, without relying on their arrival order.
        StepUntil(() => BootEvents().Count >= 3);
        Assert.Equal(new[] { "BootUp_start", "BootUp_UpgradeStart", "BootUp_UpgradeFinish" }.Order(StringComparer.Ordinal), BootEvents().Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Errors, e => !e.StartsWith("cs ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_installation_already_current_enters_without_a_download()
    {
        Configure();
        // Raises the installed version to 1.0.1, the one the server offers, so there is nothing
        // newer to fetch and nothing is written to PersistentRoot.
        File.WriteAllText(Path.Combine(DataRoot, "version.json"), VersionFile.ToJson(Version("1.0.1")));
        StartUpgrade();
        StepUntil(() => Entered);

        Assert.True(Logged("没有新版本"));
        Assert.DoesNotContain(Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, VersionFile.FileName)));
    }

    [Fact]
    public void With_the_upgrade_switch_off_no_server_is_asked()
    {
        Configure(isOpenUpgrade: false);
        StartUpgrade();
        StepUntil(() => Entered);

        // Boot reports may still be sent; the switch rules out requests to other paths.
        Assert.DoesNotContain(Server.Requests.Entries, r => !r.Path.StartsWith(ResUpgrade.ReportBootUpPath, StringComparison.Ordinal));
        Assert.Equal("准备进入游戏", Upgrade!.textProgressInfo!.text);
        Assert.Equal(1f, Upgrade.imageProgress!.value);
    }

    [Fact]
    public void A_production_record_switches_the_log_off()
    {
        Configure(isOpenUpgrade: false);
        var path = Path.Combine(DataRoot, "appconfig.json");
        // The status is the bracketed part of the record's name, so renaming the record is enough
        // to switch it.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"name\":\"test\"", "\"name\":\"local[production]\"", StringComparison.Ordinal));
        try
        {
            StartUpgrade();
            StepUntil(() => Entered);
            Assert.False(Log.Enabled);
        }
        finally
        {
            // The configuration keeps the last status it read until a record names another.
            File.WriteAllText(path, "{\"select\":0,\"configs\":[{\"name\":\"local[development]\"}]}");
            AppConfiguration.Instance.Load();
            // Log.Enabled is static and other tests read the captured log, so it is restored even
            // if an assert fails, and after Load so that this value is the last one set.
            Log.Enabled = true;
        }
    }

    [Fact]
    public void A_lowest_version_above_the_installed_one_only_prompts_for_the_store()
    {
        // The installed version is 1.0.0, so a lowest version of 1.0.1 puts it below what may
        // still be updated in place.
        LowestResVer = "1.0.1";
        Configure();
        var opened = new List<string>();
        // Collects the address instead of handing it to the system's browser.
        Application.OpenUrlHandler = opened.Add;
        StartUpgrade();
        StepUntil(() => EngineObject.FindObjectOfType<UpdateTip>() is not null);
        // Gives the flow time to enter or download if the prompt did not hold it back.
        Step(30);

        Assert.False(Entered);
        Assert.DoesNotContain(Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        var prompt = EngineObject.FindObjectOfType<UpdateTip>()!.transform;
        var later = prompt.Find("Panel/Button_Later")!.sceneObject;
        var now = prompt.Find("Panel/Button_Now")!.sceneObject;
        // A forced update hides the button for putting it off and leaves the one that opens the
        // store.
        Assert.False(later.activeSelf);
        Assert.True(now.activeSelf);
        Assert.Equal("new things", SceneObject.Find("Text_UpdateTip")!.GetComponent<Text>()!.text);
        now.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(["https://store.example/app"], opened);
    }

    [Fact]
    public void A_pack_that_fails_its_check_is_deleted_and_a_retry_installs_it()
    {
        Configure();
        // One wrong body spoils the first download; the retry then receives the real pack.
        Server.Faults.Set(PackRoute, new FaultRule { WrongBody = true, Times = 1 });
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.Contains(Errors, e => e.StartsWith("Crc校验失败，文件名：" + PackName, StringComparison.Ordinal));
        // With the bad pack deleted, the retry has nothing to resume from and downloads it afresh.
        Assert.False(File.Exists(Path.Combine(PersistentRoot, "Temp", PackName)));
        Assert.False(File.Exists(Path.Combine(PersistentRoot, VersionFile.FileName)));
        Assert.Equal("文件校验失败, 需重新下载", ErrorPrompt!.txtTip!.text);

        ErrorPrompt.btnRetry!.onClick.Invoke();
        StepUntil(() => Entered);
        Assert.Equal("1.0.1", InstalledVersion);
    }

    [Fact]
    public void A_failing_first_server_moves_the_second_attempt_to_the_backup()
    {
        // The first address answers with 404, so the attempt at index 0 fails and the next one
        // uses index 1.
        Configure(true, Server.BaseUrl + "/missing", Server.BaseUrl);
        StartUpgrade();
        StepUntil(() => Entered);

        Assert.True(Logged("<color=green>change upgrade url, idx:1, url:" + Server.BaseUrl + "/Packs/Upgrade</color>"));
        Assert.Equal("1.0.1", InstalledVersion);
    }

    [Fact]
    public void Both_servers_failing_shows_the_restart_window_and_resets_the_choice()
    {
        Configure(true, Server.BaseUrl + "/missing", Server.BaseUrl + "/gone");
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        // Back at index 0, a new try begins with the first server again.
        Assert.Equal(0, AppConfiguration.Instance.Current.selectUpgradeUrlIndex);
        Assert.Equal("下载失败, 请检查网络连接", ErrorPrompt!.txtTip!.text);
        Assert.False(Entered);
    }

    [Fact]
    public void A_transfer_silent_for_fifteen_seconds_of_game_time_fails_the_attempt()
    {
        Configure();
        Server.Faults.Set(PackRoute, new FaultRule { StallAfterBytes = 1000, Times = 1 });
        StartUpgrade();
        // The silence has to start after data has arrived, so the clock is moved once the 1,000
        // bytes before the stall are counted.
        StepUntil(() => Upgrade!.downloadParallel?.downloadedLength >= 1000);
        Step(3);
        // Sixteen seconds is just past the limit of fifteen. The game clock is moved by hand, so
        // the test does not wait in real time.
        Clock.AdvanceSeconds(16);
        Step();
        // The second attempt downloads, checks the signature and unpacks again; on a loaded machine that takes a while.
        StepUntil(() => Entered, seconds: 120);

        Assert.True(Logged("Haven't receive data for a long time!"));
        Assert.True(Logged("change upgrade url, idx:1"));
        Assert.Equal("1.0.1", InstalledVersion);
    }

    [Fact]
    public void A_failed_configuration_request_shows_the_restart_window()
    {
        Configure();
        // Without Times the fault stays in force. The flow must stop before it creates a download
        // batch, hence the null check at the end.
        Server.Faults.Set("/version", new FaultRule { StatusCode = 503 });
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);

        Assert.True(Logged("<color=green>Download remote config error.  req.error:"));
        Assert.False(Entered);
        Assert.Null(Upgrade!.downloadParallel);
    }

    [Fact]
    public void An_empty_configuration_answer_shows_the_restart_window_and_its_retry_starts_over()
    {
        Configure();
        // Keeps the good answer so it can be put back before the retry, which requests the
        // configuration again.
        var configuration = File.ReadAllText(Path.Combine(ServerRoot, "version"));
        File.WriteAllText(Path.Combine(ServerRoot, "version"), string.Empty);
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        Step(20);

        Assert.Equal("nll string", ErrorPrompt!.txtTip!.text);
        Assert.False(Entered);
        // An empty answer must stop the flow before versions are compared.
        Assert.False(Logged("CheckVersion resVer"));

        File.WriteAllText(Path.Combine(ServerRoot, "version"), configuration);
        ErrorPrompt.btnRetry!.onClick.Invoke();
        StepUntil(() => Entered);
        Assert.Equal("1.0.1", InstalledVersion);
    }

    [Fact]
    public void Reports_are_not_sent_while_the_stored_switch_is_off()
    {
        ReportSwitch = false;
        Configure();
        // Stored before StartUpgrade, so the very first boot report already finds the switch off.
        PlayerPrefs.SetInt(ResUpgrade.ReportBootUpEvent_SwitchKey, 0);
        StartUpgrade();
        StepUntil(() => Entered);
        // A report sent late would still turn up during these frames.
        Step(10);

        Assert.Empty(BootEvents());
        Assert.DoesNotContain(Server.Requests.Entries, r => r.Path.StartsWith(ResUpgrade.ReportBootUpPath, StringComparison.Ordinal));
    }
}
