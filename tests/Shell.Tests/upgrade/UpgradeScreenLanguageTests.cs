using Orvix;
using Runtime;

namespace Shell.Tests.Upgrade;

/// <summary>
/// The upgrade screen speaks the player's language before any catalogue is loaded, through the fixed table the build
/// makes from the catalogues: the remembered language, else the phone's.
/// </summary>
public sealed class UpgradeScreenLanguageTests : ResUpgradeTestBase
{
    public UpgradeScreenLanguageTests()
    {
        // The table as the client's build generated it.
        var built = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged", "GameConfig", "fixedtranslation.json");
        Directory.CreateDirectory(Path.Combine(DataRoot, "GameConfig"));
        File.Copy(built, Path.Combine(DataRoot, "GameConfig", "fixedtranslation.json"));
    }

    [Theory]
    [InlineData("en", "", "Getting the game ready", "Version: 1.0.0")]
    [InlineData("", "en_US", "Getting the game ready", "Version: 1.0.0")]
    [InlineData("", "zh_TW_#Hant", "準備進入遊戲", "版本: 1.0.0")]
    [InlineData("", "fr_FR", "准备进入游戏", "版本: 1.0.0")]
    public void Status_and_version_lines_follow_the_remembered_or_the_phones_language(string remembered, string phone, string status, string version)
    {
        if (remembered.Length > 0)
        {
            PlayerPrefs.SetString(LocalizationManager.KEY_FIRST_LANGUAGE, remembered);
        }

        Java.Answer(NativeInterface.ConvenientUtilsClass + ".getLanguage", phone);
        Configure(isOpenUpgrade: false);
        var upgrade = StartUpgrade();
        StepUntil(() => Entered);

        Assert.Equal(status, upgrade.textProgressInfo!.text);
        Assert.Equal(version, upgrade.textVersion!.text);

        // Only the game's own start-up remembers a language.
        Assert.Equal(remembered, PlayerPrefs.GetString(LocalizationManager.KEY_FIRST_LANGUAGE, string.Empty));
    }

    [Fact]
    public void The_error_prompt_on_an_english_phone_is_in_english()
    {
        Java.Answer(NativeInterface.ConvenientUtilsClass + ".getLanguage", "en_GB");
        Configure(true, Server.BaseUrl + "/missing", Server.BaseUrl + "/gone");
        StartUpgrade();
        StepUntil(() => ErrorPrompt is not null);
        Step();

        Assert.Equal("Download failed, please check your connection", ErrorPrompt!.txtTip!.text);
        Assert.Equal(("Retry", "Quit", "Error"), (ErrorPrompt.txtRetry!.text, ErrorPrompt.txtExit!.text, ErrorPrompt.txtTile!.text));
    }
}
