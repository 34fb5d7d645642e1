using System.Security.Cryptography;
using Orvix.Server;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// A client killed at any moment of download, unpacking or copying is whole again after its next start. The kills
/// that matter most are timed by the client's own log lines and proven by what they left on disk: inside unpacking
/// (an unpack area and no install journal) and inside copying (the journal, some files moved and some not).
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class KillDuringUpdateTests
{
    private const int Runs = 20;
    private const int MaxTriesPerRun = 5;

    [Fact]
    public async Task Every_start_after_a_kill_ends_in_the_game_on_a_consistent_installation()
    {
        await using var server = await UpdateServer.StartAsync();
        var random = new Random(20261223);
        for (var run = 0; run < Runs; run++)
        {
            // Half the runs download slowly, so the kill lands mid-transfer; the others are killed around the
            // moment the pack arrives and is unpacked and copied.
            var slow = run % 2 == 0;
            if (slow)
            {
                server.Server.Faults.Set(UpdateServer.PackRoute, new FaultRule { ThrottleBytesPerSecond = 400 });
            }

            using (var victim = server.StartClient("--reset"))
            {
                victim.WaitFor("items count = ");
                Thread.Sleep(random.Next(slow ? 200 : 0, slow ? 2500 : 400));
                victim.Kill();
            }

            server.Server.Faults.ClearAll();
            using (var next = server.StartClient())
            {
                next.WaitFor("\"eventName\": \"BootUp_Finish\"");
            }

            Assert.True(server.Installation() == ("1.0.2", true), "run " + run + ": the installation is " + server.Installation());
            Assert.Empty(Directory.GetFiles(server.DataDirectory, "*.installing"));
        }
    }

    [Fact]
    public async Task Kills_inside_unpacking_and_inside_copying_leave_an_installation_that_matches_its_version_file()
    {
        using var release = BigRelease.Build();
        await using var server = await UpdateServer.StartAsync(treeSource: release.Tree);
        var landed = new Dictionary<string, int> { ["unpack"] = 0, ["copy"] = 0 };
        var missed = 0;
        for (var run = 0; run < Runs; run++)
        {
            var step = run % 2 == 0 ? "unpack" : "copy";
            var tries = 0;
            while (!KillInside(server, step))
            {
                missed++;
                Assert.True(++tries < MaxTriesPerRun, $"run {run}: no kill landed inside {step} in {MaxTriesPerRun} tries");
            }

            landed[step]++;

            // The start the issue was about: without asking any server, on whatever the kill left behind.
            using (var offline = server.StartClient("--no-update"))
            {
                offline.WaitFor("\"eventName\": \"BootUp_Finish\"");
            }

            var expected = step == "copy" ? "1.0.1" : "1.0.0";
            AssertConsistent(server, expected, $"run {run} ({step}), after a start without updating");
            using (var online = server.StartClient())
            {
                online.WaitFor("\"eventName\": \"BootUp_Finish\"");
            }

            AssertConsistent(server, "1.0.1", $"run {run} ({step}), after a start that updates");
        }

        Assert.Equal(Runs / 2, landed["unpack"]);
        Assert.Equal(Runs / 2, landed["copy"]);
        TestContext.Current.SendDiagnosticMessage($"{Runs} kills landed inside unpacking and copying; {missed} tries missed the window and were repeated");
    }

    /// <summary>Starts a fresh update and kills it on the line that opens <paramref name="step"/>; true when the disk shows the kill landed inside it.</summary>
    private static bool KillInside(UpdateServer server, string step)
    {
        using (var victim = server.StartClient("--reset"))
        {
            victim.KillOn(step == "unpack" ? "Unpacking " : "Installed ");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!victim.HasExited)
            {
                Assert.True(DateTime.UtcNow < deadline, "the client was not killed in time:\n" + victim.Output);
                Thread.Sleep(5);
            }

            victim.Kill();
            var journal = File.Exists(Path.Combine(server.DataDirectory, InstallJournal.FileName));
            var staging = Directory.Exists(Path.Combine(server.DataDirectory, ResUpgrade.UnzipTempFolderName));
            var output = victim.Output;
            return step == "unpack"
                ? staging && !journal && !output.Contains("Installing ", StringComparison.Ordinal)
                : journal && !output.Contains("Install complete", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// File by file: the version file in effect (the downloaded one, else the packaged one) lists every bundle the
    /// installation holds, with the SHA-256 of the copy the client would read; nothing half-done is left over.
    /// </summary>
    private static void AssertConsistent(UpdateServer server, string version, string when)
    {
        var client = Path.GetDirectoryName(ClientProcess.AssemblyPath)!;
        var packagedFolder = Path.Combine(client, "Packaged");
        var packaged = VersionFile.Parse(File.ReadAllText(Path.Combine(packagedFolder, VersionFile.FileName)));
        var installedPath = Path.Combine(server.DataDirectory, VersionFile.FileName);
        var installed = File.Exists(installedPath) ? VersionFile.Parse(File.ReadAllText(installedPath)) : packaged;
        Assert.True(installed.resVer == version, $"{when}: version {installed.resVer}, expected {version}");
        foreach (var asset in installed.assets)
        {
            var downloaded = Path.Combine(server.DataDirectory, asset.name);
            var copy = File.Exists(downloaded) ? downloaded : Path.Combine(packagedFolder, "StreamingAssets", asset.name);
            Assert.True(File.Exists(copy), $"{when}: {asset.name} is missing");
            Assert.True(Sha256(copy) == asset.sha256, $"{when}: {asset.name} is not the file {VersionFile.FileName} lists");
        }

        foreach (var bundle in Directory.GetFiles(server.DataDirectory, "*.orvix3d"))
        {
            Assert.True(installed.assets.Exists(a => a.name == Path.GetFileName(bundle)), $"{when}: {Path.GetFileName(bundle)} is not listed");
        }

        Assert.False(File.Exists(Path.Combine(server.DataDirectory, InstallJournal.FileName)), when + ": the install journal is left");
        Assert.False(Directory.Exists(Path.Combine(server.DataDirectory, ResUpgrade.UnzipTempFolderName)), when + ": the unpack area is left");
    }

    private static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
