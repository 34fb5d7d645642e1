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
