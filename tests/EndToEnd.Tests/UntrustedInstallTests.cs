using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// A data folder holding an installation this build cannot trust (installed by another build with its own keys, or
/// damaged since) must not stop the start: the client says so, drops that installation, keeps the player's
/// preferences, updates the packaged resources again and reaches the hall.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class UntrustedInstallTests(UntrustedInstallTests.OtherBuild other) : IClassFixture<UntrustedInstallTests.OtherBuild>
{
    private const string PlayAsGuest = "360,920@Sign-in screen shown";

    public enum Case
    {
        OtherBuildSealed,
        OtherBuildUnsealed,
        TamperedScriptListed,
        TamperedScriptBehindSeal,
    }

    [Theory]
    [InlineData(Case.OtherBuildSealed, "they were installed for another signing key than this build's")]
    [InlineData(Case.OtherBuildUnsealed, "holds a script this build refuses (script \"Assets/Scripts/LuaScripts/")]
    [InlineData(Case.TamperedScriptListed, "holds a script this build refuses (script \"Assets/Scripts/LuaScripts/main.lua.bytes\" was refused: data has invalid signature!)")]
    [InlineData(Case.TamperedScriptBehindSeal, "The installed resources were refused while loading: The downloaded bundle \"luascripts.orvix3d\" is refused")]
    public async Task The_client_sets_the_installation_aside_and_reaches_the_hall_updated(Case fixture, string reason)
    {
        await using var server = await UpdateServer.StartAsync();
        var data = server.DataDirectory;
        switch (fixture)
        {
            case Case.OtherBuildSealed:
                Installations.Install(other.Tree, data, sealedFor: other.Packaged);
                break;
            case Case.OtherBuildUnsealed:
                Installations.Install(other.Tree, data, sealedFor: null);
                break;
            case Case.TamperedScriptListed:
                Installations.Install(Installations.ClientTree, data, sealedFor: Installations.ClientPackaged);
                Installations.TamperMainScript(data, listInVersionFile: true);
                break;
            case Case.TamperedScriptBehindSeal:
                Installations.Install(Installations.ClientTree, data, sealedFor: Installations.ClientPackaged);
                Installations.TamperMainScript(data, listInVersionFile: false);
                break;
        }

        Installations.WritePreference(data, "fixture.keep", "wallet of 1234");
        using (var run = server.StartClient("--tap", PlayAsGuest))
        {
            // The line the 1.0.2 script writes in the hall: the start went on the trusted update, not on 1.0.0.
            run.WaitFor("Hall banner deals", 120);
            var output = run.Output;
            Assert.Contains(reason, output, StringComparison.Ordinal);
            Assert.Contains("<color=green>热更完成！</color>", output, StringComparison.Ordinal);
            Assert.DoesNotContain("Frame task", output, StringComparison.Ordinal);
        }

        Assert.Equal(("1.0.2", true), server.Installation());
        Assert.Equal(
            InstalledSeal(data, Installations.ClientPackaged),
            File.ReadAllText(Path.Combine(data, InstalledContent.SealFileName)));
        Assert.Contains("wallet of 1234", File.ReadAllText(Path.Combine(data, "playerprefs.json")), StringComparison.Ordinal);

        // The repaired installation is this build's: the next start takes it as it is.
        using (var next = server.StartClient())
        {
            next.WaitFor("没有新版本");
            next.WaitFor("\"eventName\": \"BootUp_Finish\"");
            Assert.DoesNotContain("cannot be trusted", next.Output, StringComparison.Ordinal);
        }
    }

    private static string InstalledSeal(string data, string packaged)
    {
        var copy = Directory.CreateTempSubdirectory("orvix-seal-").FullName;
        try
        {
            File.Copy(Path.Combine(data, VersionFile.FileName), Path.Combine(copy, VersionFile.FileName));
            Installations.Seal(copy, packaged);
            return File.ReadAllText(Path.Combine(copy, InstalledContent.SealFileName));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>The sample game packed once with a key set of its own, shared by the cases.</summary>
    public sealed class OtherBuild : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("orvix-other-build-").FullName;

        public OtherBuild() => Packaged = Installations.PackWithOtherKeys(folder);

        public string Packaged { get; }

        public string Tree => Path.Combine(folder, "tree");

        public void Dispose() => Directory.Delete(folder, recursive: true);
    }
}
