/*
 * Checks that ShellStartup.Install writes the process-wide hooks on Application, SceneManager and
 * ResUpgrade, and that its default scene resolver reads layouts from the data folder. The hooks
 * are statics, so the base class installs plain options before and after each test. A test here
 * installs its own options over those and asserts against the statics.
 */
using Orvix;
using Runtime;

namespace Shell.Tests.App;

public sealed class ShellStartupTests : ShellEngineTestBase
{
    [Fact]
    public void Install_sets_every_hook_and_a_later_install_does_not_inherit_them()
    {
        var opened = new List<string>();
        var quits = new List<string>();
        var devices = 0;
        Action<AppConfiguration> configure = _ => { };
        Func<string, Action<Scene>?> resolver = _ => null;
        // Set before Install because the shell's quit action joins the handler already there:
        // Quit(3) records "host 3" first, then "shell 3".
        Application.QuitHandler = code => quits.Add("host " + code);

        ShellStartup.Install(new ShellStartupOptions
        {
            Quit = code => quits.Add("shell " + code),
            OpenUrl = opened.Add,
            InstallDevice = () => devices++,
            SceneResolver = resolver,
            BootReportUrl = "http://127.0.0.1:1/report",
            BootReportKey = "ABCD",
            ConfigurationOverride = configure,
        });
        Application.OpenURL("https://example.org/");
        Application.Quit(3);

        Assert.Equal(["https://example.org/"], opened);
        Assert.Equal(["host 3", "shell 3"], quits);
        Assert.Equal(1, devices);
        Assert.Same(resolver, SceneManager.SceneResolver);
        Assert.Equal("http://127.0.0.1:1/report", ResUpgrade.ReportBootUpUrl);
        Assert.Equal("ABCD", ResUpgrade.ReportBootUpUrl_Key);
        Assert.Same(configure, ResUpgrade.ConfigurationOverride);

        ShellStartup.Install(new ShellStartupOptions());

        Assert.Null(Application.OpenUrlHandler);
        Assert.Equal(ShellStartup.DefaultBootReportUrl, ResUpgrade.ReportBootUpUrl);
        Assert.Equal(string.Empty, ResUpgrade.ReportBootUpUrl_Key);
        Assert.Null(ResUpgrade.ConfigurationOverride);
        // Compared with NotSame, not Null, since a plain install puts the default resolver in
        // place of the test's own.
        Assert.NotSame(resolver, SceneManager.SceneResolver);
    }

    [Fact]
    public void The_default_resolver_builds_a_scene_from_its_packaged_layout_and_knows_no_other()
    {
        Directory.CreateDirectory(Path.Combine(DataRoot, "Scenes"));
        File.WriteAllText(Path.Combine(DataRoot, "Scenes", "Lobby.json"), """{"name":"Door"}""");
        ShellStartup.Install(new ShellStartupOptions());

        SceneManager.LoadScene("Lobby");
        Step();

        Assert.NotNull(SceneObject.Find("Door"));
        // No Cellar.json was written, so the lookup answers null instead of throwing.
        Assert.Null(ShellStartup.SceneFromLayout("Cellar"));
    }
}
