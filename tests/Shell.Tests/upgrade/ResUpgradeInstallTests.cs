/*
 * Checks the order and the result of installing files from one folder into another, with
 * ResUpgrade working on real files below a temporary root. InstallOrder is compared first, then
 * InstallFiles runs and the target folder is read back. xUnit creates a new instance for each
 * test, so each run gets its own root, which Dispose deletes with everything in it.
 */
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>Installing unpacked files never leaves a new version file beside old bundles.</summary>
public sealed class ResUpgradeInstallTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-install-").FullName;

    [Fact]
    public void The_version_file_is_written_last_and_every_file_replaces_its_target_whole()
    {
        var from = Path.Combine(root, "unzip");
        var to = Path.Combine(root, "root");
        Directory.CreateDirectory(from);
        Directory.CreateDirectory(to);
        Directory.CreateDirectory(Path.Combine(from, "sub"));
        File.WriteAllText(Path.Combine(from, "sub", "ignored.txt"), "x");
        File.WriteAllText(Path.Combine(from, "version.json"), "new version");
        File.WriteAllText(Path.Combine(from, "z.orvix3d"), "new z");
        File.WriteAllText(Path.Combine(from, "a.orvix3d"), "new a");
        File.WriteAllText(Path.Combine(to, "version.json"), "old version");
        File.WriteAllText(Path.Combine(to, "a.orvix3d"), "old a");

        // By name alone version.json would sort between a.orvix3d and z.orvix3d. It has to come
        // last, so that an install cut short still shows the old version.
        Assert.Equal(["a.orvix3d", "z.orvix3d", "version.json"], ResUpgrade.InstallOrder(from).Select(Path.GetFileName));
        ResUpgrade.InstallFiles(from, to);

        Assert.Equal(["a.orvix3d", "version.json", "z.orvix3d"], Directory.GetFiles(to).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("new version", File.ReadAllText(Path.Combine(to, "version.json")));
        Assert.Equal("new a", File.ReadAllText(Path.Combine(to, "a.orvix3d")));
        Assert.False(Directory.Exists(Path.Combine(to, "sub")));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
