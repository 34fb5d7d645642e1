/*
 * Covers the language manager's two main paths: choosing a first language from the device, and
 * switching by loading a catalogue from the language bundle. The switch tests write a bundle, run
 * SwitchLanguage to its end, then compare translations, the stored preference, the fired events
 * and the log. They separate a bad or absent catalogue, where the switch still completes, from an
 * absent bundle, where the old language stays.
 */
using Orvix;
using Runtime;

namespace Shell.Tests.Localization;

public sealed class LocalizationManagerTests : LocalizationTestBase
{
    /// <summary>
    /// A recognised code can lose its suffix: zh_TW_#Hant becomes zh_TW and en_US becomes en. fr_FR
    /// is not recognised and gives zh_CN because that is the current code after the reset.
    /// </summary>
    [Theory]
    [InlineData("zh_CN", "zh_CN")]
    [InlineData("zh_TW_#Hant", "zh_TW")]
    [InlineData("zh_HK", "zh_CN")]
    [InlineData("in_ID", "in_ID")]
    [InlineData("en_US", "en")]
    [InlineData("kr", "kr")]
    [InlineData("fr_FR", "zh_CN")]
    [InlineData("", "zh_CN")]
    public void The_device_language_decides_the_first_language(string device, string expected)
    {
        DeviceLanguage = device;

        Assert.Equal(expected, Manager.CheckFirstLanguage());
        Assert.Equal(expected, Manager.CurrentLanguage);
        Assert.Contains(Captured.Entries, e => e.Message == "获取手机系统语言:" + device.Replace('_', '-'));
        // Detection sets CurrentLanguage without storing a preference; a completed switch does
        // store one.
        Assert.False(PlayerPrefs.HasKey(LocalizationManager.KEY_FIRST_LANGUAGE));
    }

    [Fact]
    public void An_unrecognised_device_language_keeps_the_current_code()
    {
        Manager.SaveFirstLanguage("kr");
        DeviceLanguage = "fr_FR";
        Assert.Equal("kr", Manager.CheckFirstLanguage());
    }

    [Fact]
    public void A_switch_replaces_the_catalogue_then_tells_listeners_remembers_and_tells_lua()
    {
        WriteLanguageBundle(("en", Catalogue(("开始游戏", "Start"), ("设置", "Settings"))), ("kr", Catalogue(("开始游戏", "게임 시작"))));
        Assert.Equal("开始游戏", Manager.Get("开始游戏"));

        var seen = new List<(string Code, string Current, string Text)>();
        Manager.onSwitchLanguage += code => seen.Add((code, Manager.CurrentLanguage, Manager.Get("开始游戏")));

        Run(Manager.SwitchLanguage("en"));

        // The callback saw the new text but still the old CurrentLanguage, so listeners run after
        // the catalogue is replaced and before the code changes. A listener that needs the new
        // code must take it from its argument.
        Assert.Equal([("en", "zh_CN", "Start")], seen);
        Assert.Equal("en", Manager.CurrentLanguage);
        Assert.Equal("en", PlayerPrefs.GetString(LocalizationManager.KEY_FIRST_LANGUAGE));
        Assert.Equal("Settings", Manager.Get("设置"));
        Assert.Equal("不在目录里", Manager.Get("不在目录里"));
        Assert.Equal([(InternalEvents.E_Sys_SwitchLanguage, "en")], FiredEvents);

        Run(Manager.SwitchLanguage("kr"));
        Assert.Equal("게임 시작", Manager.Get("开始游戏"));
        // The Korean catalogue lacks this entry, so the source text returns: the English
        // "Settings" is not carried over.
        Assert.Equal("设置", Manager.Get("设置"));
    }

    [Fact]
    public void A_damaged_catalogue_still_switches_and_shows_source_texts()
    {
        // Thirty bytes keep the 28-byte header and two bytes of the tables, so the magic is
        // accepted and parsing fails afterwards.
        var damaged = Catalogue(("开始游戏", "Start"))[..30];
        WriteLanguageBundle(("en", damaged));

        Run(Manager.SwitchLanguage("en"));

        Assert.Equal("开始游戏", Manager.Get("开始游戏"));
        Assert.Equal("en", PlayerPrefs.GetString(LocalizationManager.KEY_FIRST_LANGUAGE));
        Assert.Equal([(InternalEvents.E_Sys_SwitchLanguage, "en")], FiredEvents);
        Assert.Contains(Captured.Entries, e => e.Message.StartsWith("Error while parsing: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_without_a_catalogue_switches_to_source_texts_with_a_warning()
    {
        WriteLanguageBundle(("en", Catalogue(("开始游戏", "Start"))));
        Run(Manager.SwitchLanguage("en"));
        Run(Manager.SwitchLanguage("in_ID"));

        Assert.Equal("in_ID", Manager.CurrentLanguage);
        Assert.Equal("开始游戏", Manager.Get("开始游戏"));
        Assert.Contains(Captured.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("in_ID.mo.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_language_bundle_the_language_and_catalogue_stay()
    {
        WriteLanguageBundle(("en", Catalogue(("开始游戏", "Start"))));
        Run(Manager.SwitchLanguage("en"));
        File.Delete(Path.Combine(StreamingRoot, LocalizationManager.LanguageBundleName));
        // The first switch loaded the bundle, so deleting the file is not enough; the pool is
        // emptied to make the next switch look for it again.
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        // Drops the event of the switch to "en", so the check below sees what the second switch
        // fires.
        FiredEvents.Clear();

        Run(Manager.SwitchLanguage("kr"));

        Assert.Equal("en", Manager.CurrentLanguage);
        Assert.Equal("Start", Manager.Get("开始游戏"));
        Assert.Empty(FiredEvents);
        Assert.Contains(Errors, e => e.Contains("lang.orvix3d", StringComparison.Ordinal));
    }
}
