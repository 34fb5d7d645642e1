/*
 * Runs the client as a separate start against an update server that each test sets up for itself,
 * with altered configuration or a fault where the case needs one. A test waits for text in the
 * client's output, disposes the client, and then checks the installed version, the leftover files
 * and the requests the server recorded. Clients started from one server share its data directory,
 * so a second start continues from what the first left behind.
 */
using System.Text.Json.Nodes;
using Orvix.Server;

namespace EndToEnd.Tests;

/// <summary>The headless client's start-up against a real server: update, up to date, switch off, forced update, failures.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class StartupFlowTests
{
    /// <summary>
    /// Matched as literal text in the client's output, spacing included. Some tests wait for it and
    /// others assert its absence, so a change in the log's format would make the absence checks
    /// pass without proving anything.
    /// </summary>
    private const string Finish = "\"eventName\": \"BootUp_Finish\"";

    [Fact]
    public async Task The_first_run_updates_and_enters_the_game_and_the_next_finds_it_current()
    {
        await using var server = await UpdateServer.StartAsync();
        using (var first = server.StartClient())
        {
            first.WaitFor(Finish);
            first.WaitFor("<color=green>热更完成！</color>");
            // The client's own output doesn't show that the report has arrived, so this waits for
            // the server to receive it before the client is disposed.
            server.WaitForEvent("BootUp_Finish");

            // A healthy start is one a reader of the log can tell from a broken one. The canvas fit's three lines
            // are logged at error level on purpose, so they show in a release log that keeps errors only.
            string[] canvasFit = ["cs scaler.matchWidthOrHeight = .0f;", "cs over"];
            // TrimEnd drops a carriage return left by splitting on the line feed, which would
            // otherwise defeat EndsWith.
            Assert.All(
                first.Output.Split('\n').Where(line => line.Contains("[error]", StringComparison.Ordinal)),
                line => Assert.Contains(canvasFit, fit => line.TrimEnd().EndsWith(fit, StringComparison.Ordinal)));
        }

        Assert.Equal(("1.0.2", true), server.Installation());
        Assert.False(Directory.Exists(Path.Combine(server.DataDirectory, "Temp")));
        Assert.False(Directory.Exists(Path.Combine(server.DataDirectory, "unzipTemp")));
        var events = server.BootEvents();
        string[] expected = ["BootUp_start", "BootUp_UpgradeStart", "BootUp_UpgradeFinish", "BootUp_Finish"];

        // Each report is sent on its own, so they may arrive in any order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), events.Select(e => e.Name).Order(StringComparer.Ordinal));
        // ToDictionary throws on a repeated name; the comparison above has already shown that the
        // four names are distinct.
        var elapsed = events.ToDictionary(e => e.Name, e => e.Elapsed);
        Assert.Equal(0, elapsed["BootUp_start"]);
        Assert.InRange(elapsed["BootUp_UpgradeStart"], 0, 60_000);
        Assert.InRange(elapsed["BootUp_UpgradeFinish"], 0, 60_000);
        // The lower bound is the upgrade's start, so finishing is checked to come no earlier than
        // that, whatever order the reports arrived in.
        Assert.InRange(elapsed["BootUp_Finish"], elapsed["BootUp_UpgradeStart"], 120_000);

        using (var second = server.StartClient())
        {
            second.WaitFor(Finish);
            second.WaitFor("没有新版本");
            // The server's events add up over both runs, so the second finish is the one to wait
            // for.
            server.WaitForEvent("BootUp_Finish", 2);
        }

        // Skips the first run's four reports, leaving two. Ordinal order puts capital F before
        // small s, hence BootUp_Finish ahead of BootUp_start below.
        var later = server.BootEvents().Skip(4).Select(e => e.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["BootUp_Finish", "BootUp_start"], later);
        Assert.Equal(("1.0.2", true), server.Installation());
    }

    [Fact]
    public async Task With_the_upgrade_switch_off_remotely_the_game_starts_on_the_packaged_copy()
    {
        await using var server = await UpdateServer.StartAsync(c => UpdateServer.ForEachBuild(c, b => b["is_open_upgrade"] = false));
        using (var run = server.StartClient())
        {
            run.WaitFor(Finish);
            Assert.Contains("isOpenUpgrade:False", run.Output, StringComparison.Ordinal);
        }

        // Both checks matter: no pack was requested, and the installation stays at the packaged
        // 1.0.0.
        Assert.DoesNotContain(server.Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal(("1.0.0", true), server.Installation());
    }

    [Fact]
    public async Task A_lowest_version_above_the_installed_one_forces_the_store_prompt()
    {
        // The installed 1.0.0 is below 1.0.1, so the client must stop even though a pack to 1.0.2
        // could be had.
        await using var server = await UpdateServer.StartAsync(c => c["version"]!["android"]!["lowestResVer"] = "1.0.1");
        using (var run = server.StartClient())
        {
            run.WaitFor("进入强更环节 ");
            // An absence can't be waited for, so the client gets a second in which a wrong finish
            // would show.
            Thread.Sleep(1000);
            Assert.DoesNotContain(Finish, run.Output, StringComparison.Ordinal);
        }

        Assert.DoesNotContain(server.Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal(("1.0.0", true), server.Installation());
    }

    [Fact]
    public async Task A_pack_failing_its_check_is_deleted_and_the_next_start_installs_it()
    {
        await using var server = await UpdateServer.StartAsync();
        // The fault applies once, so the first download gets a wrong body and the retry below a
        // good one.
        server.Server.Faults.Set(UpdateServer.PackRoute, new FaultRule { WrongBody = true, Times = 1 });
        using (var run = server.StartClient())
        {
            run.WaitFor("Crc校验失败，文件名：1.0.0_1.0.2.zip");
            Thread.Sleep(500);
            Assert.DoesNotContain(Finish, run.Output, StringComparison.Ordinal);
        }

        Assert.False(File.Exists(Path.Combine(server.DataDirectory, "Temp", "1.0.0_1.0.2.zip")));
        Assert.Equal(("1.0.0", true), server.Installation());
        using (var retry = server.StartClient())
        {
            retry.WaitFor(Finish);
        }

        Assert.Equal(("1.0.2", true), server.Installation());
    }

    [Fact]
    public async Task A_configuration_naming_its_own_resource_server_sends_the_downloads_there()
    {
        // Started first because its address goes into the other server's configuration.
        await using var packs = await UpdateServer.StartAsync();
        await using var server = await UpdateServer.StartAsync(c => c["servers"]!["development"] = new JsonObject { ["res_url"] = packs.Url });
        using (var run = server.StartClient())
        {
            run.WaitFor(Finish);
        }

        // The version is read from the server that started the client; the other one only supplied
        // the pack.
        Assert.Equal(("1.0.2", true), server.Installation());
        Assert.Contains(server.Server.Requests.Entries, r => r.Path == "/version");
        Assert.DoesNotContain(server.Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Contains(packs.Server.Requests.Entries, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failing_first_server_sends_the_second_attempt_to_the_backup()
    {
        // This overload passes in the server's own address, from which both entries are built: the
        // first points to a path meant to fail, the backup to the working root.
        await using var server = await UpdateServer.StartAsync((c, url) => c["servers"]!["development"] = new JsonObject
        {
            ["res_url"] = url + "/missing",
            ["res_url_backup"] = url,
        });
        using (var run = server.StartClient())
        {
            run.WaitFor(Finish);
            // The index counts from zero, so idx:1 is the backup.
            Assert.Contains("change upgrade url, idx:1, url:" + server.Url + "/Packs/Upgrade", run.Output, StringComparison.Ordinal);
        }

        Assert.Equal(("1.0.2", true), server.Installation());
    }
}
