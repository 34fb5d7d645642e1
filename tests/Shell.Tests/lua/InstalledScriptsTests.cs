using System.Security.Cryptography;
using Orvix;
using Orvix.Lua;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>
/// Scripts read from the installation in the data folder that this build refuses: the installation is set aside and
/// the start-up runs again, instead of a game that never starts or stops half-way; the same script in the package
/// stays an error of the build.
/// </summary>
public sealed class InstalledScriptsTests : LuaTestBase
{
    private int restarts;

    public InstalledScriptsTests()
    {
        LoadConfig(isOpenUpgrade: true);
        InstalledContent.ResetForTests();
        InstalledContent.Restart = () => restarts++;
    }

    [Fact]
    public void A_refused_installed_main_sets_the_installation_aside_and_restarts_without_a_failed_task()
    {
        var forged = Protected("_G.started = true");
        forged[^2] ^= 0x01;
        Install(("main.lua.bytes", forged));

        Initilize();
        Step(2);

        Assert.Null(SceneObject.Find(LuaEngine.MainObjectName));
        Assert.False(Global<bool>("started"));
        Assert.Equal(1, restarts);
        Assert.False(File.Exists(Path.Combine(PersistentRoot, LuaEngine.ScriptBundleName)));
        Assert.False(File.Exists(VersionManager.downloadedJsonPath));
        Assert.Contains(Errors, e => e.StartsWith("The installed resources were refused while loading: script \"main\" was refused", StringComparison.Ordinal));
        Assert.DoesNotContain(Errors, e => e.Contains("Frame task", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_installed_module_met_later_fails_its_require_by_name_and_the_game_restarts_on_trusted_scripts()
    {
        var forged = Protected("return 'forged'");
        forged[^2] ^= 0x01;
        Install(("main.lua.bytes", Protected("_G.good = require('shop.good')")), ("shop/good.lua.bytes", Protected("return 'good'")), ("shop/bad.lua.bytes", forged));
        Initilize();
        Assert.Equal("good", Global<string>("good"));

        var error = Assert.Throws<LuaException>(() => Env.DoString("require('shop.bad')"));
        Assert.Contains("script \"shop/bad\" was refused: data has invalid signature!", error.Message, StringComparison.Ordinal);
        Step(2);
        Assert.Equal(1, restarts);

        // What the set-aside installation gave is not kept for the restarted game.
        Assert.True(Env.DoString("return package.loaded['shop.good'] == nil")[0] is true);
    }

    [Fact]
    public void The_same_script_refused_from_the_package_is_an_error_and_no_restart()
    {
        var forged = Protected("return 'forged'");
        forged[^2] ^= 0x01;
        WriteScripts(("shop/bad.lua.bytes", forged));
        UseScriptBundle();

        var error = Assert.Throws<LuaException>(() => Env.DoString("require('shop.bad')"));
        Assert.Contains("script \"shop/bad\" was refused", error.Message, StringComparison.Ordinal);
        Step(2);
        Assert.Equal(0, restarts);
    }

    public override void Dispose()
    {
        InstalledContent.ResetForTests();
        base.Dispose();
    }

    /// <summary>Writes the script bundle into the data folder with a version file that lists it, as an installed update.</summary>
    private void Install(params (string Asset, byte[] Stored)[] scripts)
    {
        BundleFiles.WriteBytes(PersistentRoot, LuaEngine.ScriptBundleName, [.. scripts.Select(s => (LuaEngine.fullLuaDir + s.Asset, s.Stored))]);
        var bytes = File.ReadAllBytes(Path.Combine(PersistentRoot, LuaEngine.ScriptBundleName));
        var info = new VersionInfoObj { appVer = "1.0.0", resVer = "1.0.1", lowestResVer = "1.0.0", sentientResVer = "1.0.0" };
        info.assets.Add(new AssetObj { name = LuaEngine.ScriptBundleName, crc = Crc.CRC32Bytes(bytes), size = bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        File.WriteAllText(VersionManager.downloadedJsonPath, VersionFile.ToJson(info));
        VersionManager.localVersionInfo = info;
    }
}
