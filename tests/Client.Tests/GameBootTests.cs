using Orvix.Client;

namespace Client.Tests;

/// <summary>"--boot game": the client starts the game on its packaged resources with the phone's settings.</summary>
public sealed class GameBootTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-boot-" + Guid.NewGuid().ToString("N"));

    public GameBootTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_boot_and_settings_options_are_read_and_checked()
    {
        var options = CommandLine.Parse(["--boot", "game", "--settings=phone.json"]);
        Assert.Equal(("game", Path.GetFullPath("phone.json")), (options.Boot, options.SettingsPath));
        Assert.Equal("--boot knows only \"game\" and \"start\", not \"upgrade\"",
            Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--boot", "upgrade"])).Message);
        Assert.Equal("--settings needs a value", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--settings"])).Message);
    }

    [Fact]
    public void The_game_boots_into_the_hall_in_the_phones_language_and_remembers_it()
    {
        var settings = Path.Combine(root, "phone.json");
        File.WriteAllText(settings, """{ "language": "zh_TW_#Hant", "country": "TW" }""");
        var data = Path.Combine(root, "data");

        // The game signs in first; a finger plays as guest, and the next start remembers the guest.
        using (var client = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", data, "--tap", "360,920@Sign-in screen shown"))
        {
            client.WaitFor("获取手机系统语言:zh-TW-#Hant");
            client.WaitFor("<color=green>historyLanguage:zh_TW</color>");
            client.WaitFor("Hall opened in zh_TW");
        }

        // The next start takes the remembered language, whatever the phone says now.
        File.WriteAllText(settings, """{ "language": "en_US" }""");
        using var again = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", data);
        again.WaitFor("Hall opened in zh_TW");
    }

    // "Turn the screen" restarts the client through the start-up screens; a run on the packaged resources has no
    // resource server to ask there, so it must come back to the hall without an update check.
    [Fact]
    public void Turning_the_screen_comes_back_to_the_hall_without_asking_a_server()
    {
        File.WriteAllText(Path.Combine(root, "phone.json"), """{ "language": "en_US" }""");
        using var client = ClientProcess.Start("--boot", "game", "--headless", "--settings", Path.Combine(root, "phone.json"), "--data-dir", Path.Combine(root, "data"),
            "--tap", "360,920@Sign-in screen shown", "--tap", "647,1211@Hall opened", "--tap", "514,725@Hall menu opened");

        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (Count(client.Output, "Hall opened in en") < 2 && !client.Output.Contains("Download remote config error", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline && !client.HasExited, "the client did not come back to the hall:\n" + client.Output);
            Thread.Sleep(50);
        }

        Assert.Contains("cs scaler.matchWidthOrHeight = 1.0f;", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Download remote config error", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("DoReportBootUpEvent error", client.Output, StringComparison.Ordinal);
        Assert.Equal(2, Count(client.Output, "Hall opened in en"));
    }

    private static int Count(string text, string line) => text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    [Fact]
    public void A_broken_settings_file_stops_the_client_naming_it()
    {
        var settings = Path.Combine(root, "phone.json");
        File.WriteAllText(settings, """{ "langauge": "en" }""");
        var (code, _, error) = ClientProcess.Run("--boot", "game", "--headless", "--frames", "1", "--settings", settings, "--data-dir", Path.Combine(root, "d"));
        Assert.Equal(2, code);
        Assert.Contains("phone.json", error, StringComparison.Ordinal);
    }
}
