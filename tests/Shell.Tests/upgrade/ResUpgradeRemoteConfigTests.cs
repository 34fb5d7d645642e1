/*
 * Feeds hand-written JSON to RemoteConfigApplier and checks what reaches AppConfiguration,
 * VersionManager, LocalizationManager and PlayerPrefs. These are shared by the tests, so the
 * constructor first gives them a known state, with app id 7, build 15 and one upgrade server in
 * the local configuration. Apply passes that app id and build along with the JSON, so the keys
 * under "apps" in each case are read against 7 and 15.
 */
using System.Text.Json.Nodes;
using Orvix;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Upgrade;

/// <summary>How a remote configuration answer lands in the configuration, the version manager and the preferences.</summary>
public sealed class ResUpgradeRemoteConfigTests : ShellEngineTestBase
{
    public ResUpgradeRemoteConfigTests()
    {
        // The file has to exist before Load reads it. Its single upgrade address is the value that
        // must survive when a remote document names no servers.
        File.WriteAllText(Path.Combine(DataRoot, "appconfig.json"),
            "{\"select\":0,\"configs\":[{\"name\":\"t\",\"appid\":\"7\",\"build_id\":15,\"is_open_upgrade\":false," +
            "\"upgrade_url_list\":[\"http://old\"]}]}");
        AppConfiguration.Instance.Load();
        // With the preferences emptied, a GetInt that returns its default of -1 proves that the
        // switch was not written.
        PlayerPrefs.DeleteAll();
        VersionManager.SetRemoteVersionInfoJsonStr(string.Empty);
        LocalizationManager.Instance.ResetForTests();
    }

    public override void Dispose()
    {
        // The manager is one shared instance, so a language saved here would otherwise carry over
        // into later tests.
        LocalizationManager.Instance.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_missing_build_falls_back_to_the_nearest_lower_one()
    {
        // Build 15 has no entry; of 10 and 12, the higher one still below 15 is taken. The two
        // differ in status, so the status read back shows which entry was used.
        Apply("""{"apps":{"7":{"10":{"status":"internal"},"12":{"status":"development","is_open_upgrade":true}}}}""");

        Assert.True(Logged("Find Compatible Build:12"));
        Assert.Equal("development", AppConfiguration.Instance.Remote.AppStatus);
        Assert.True(AppConfiguration.Instance.Current.IsOpenUpgrade);
        Assert.True(Logged("isOpenUpgrade:True"));
        Assert.Equal(1, PlayerPrefs.GetInt(ResUpgrade.ReportBootUpEvent_SwitchKey, -1));
    }

    [Fact]
    public void Without_any_build_the_production_servers_apply_and_the_switches_stay()
    {
        Apply("""
            {"apps":{"7":{"store_url":"s"}},
             "servers":{"production":{"res_url":"http://a","res_url_backup":"http://b","login_hosts":["h1","h2"]}}}
            """);

        Assert.Contains("远端配置异常，没有找到对应[buildId]的配置，默认至少应当有[1]", Errors);
        Assert.Equal(["http://a", "http://b"], AppConfiguration.Instance.Current.upgradeUrlList);
        Assert.Equal(0, AppConfiguration.Instance.Current.selectUpgradeUrlIndex);
        Assert.Equal("http://a", AppConfiguration.Instance.Remote.ResUrl);
        Assert.Equal(["h1", "h2"], AppConfiguration.Instance.Remote.loginHostList);
        Assert.False(AppConfiguration.Instance.Current.IsOpenUpgrade);
        Assert.Equal(-1, PlayerPrefs.GetInt(ResUpgrade.ReportBootUpEvent_SwitchKey, -1));
        Assert.Equal("s", AppConfiguration.Instance.Remote.StoreUrl);
    }

    [Fact]
    public void Missing_sections_are_logged_and_change_nothing()
    {
        Apply("{}");

        Assert.Contains("remote config haven't [apps] field.", Errors);
        Assert.Contains("remote config haven't [servers] field.", Errors);
        Assert.Contains("remote config haven't [langs] field.", Errors);
        Assert.Contains("remote config haven't [version] field.", Errors);
        Assert.True(Logged("remote config haven't [content]."));
        Assert.Equal(["http://old"], AppConfiguration.Instance.Current.upgradeUrlList);
    }

    [Theory]
    [InlineData("zh_TW", "简体")]
    [InlineData("kr", "english")]
    [InlineData("zh_CN", "简体")]
    public void The_update_text_follows_the_language_with_fallbacks(string language, string expected)
    {
        // The language must be saved before Apply, because the text is chosen while the
        // configuration is applied. With only zh_CN and en on offer, zh_TW takes the zh_CN text
        // and kr takes the English one.
        LocalizationManager.Instance.SaveFirstLanguage(language);
        Apply("""{"content":{"zh_CN":{"updateText":"简体"},"en":{"updateText":"english"}}}""");

        Assert.Equal(expected, VersionManager.updateContent);
    }

    [Fact]
    public void Content_without_a_usable_language_says_so()
    {
        // An entry exists, but only for fr, which neither the language nor a fallback matches, so
        // a fixed notice is stored instead of the fr text.
        Apply("""{"content":{"fr":{"updateText":"x"}}}""");
        Assert.Equal("update content is empty!", VersionManager.updateContent);
    }

    [Fact]
    public void The_version_record_for_the_platform_becomes_the_remote_version()
    {
        Apply("""{"version":{"android":{"appVer":"1.0.0","resVer":"2.0.0","lowestResVer":"1.0.0","assets":[]}},"langs":{"android":["en"]}}""");

        Assert.Equal(string.Empty, VersionManager.prefix);
        Assert.Equal("""["en"]""", LocalizationManager.Instance.LanguageInfoJson);
        Assert.True(Logged("remoteVersionInfo:"));
    }

    [Theory]
    [InlineData("""{"apps":{"7":{"15":{"status":"development","is_open_upgrade":"yes"}}}}""")]
    [InlineData("""{"apps":{"7":{"15":{"is_open_upgrade":true}}}}""")]
    [InlineData("""{"servers":{"production":{"res_url_backup":"x"}}}""")]
    public void A_wrong_type_or_a_missing_required_key_stops_the_task(string json)
    {
        // The cases are, in turn, a string where a boolean belongs, a build entry without "status"
        // and a server entry without "res_url". ThrowsAny also accepts derived types, so the test
        // pins down that Apply throws, not which exception.
        Assert.ThrowsAny<Exception>(() => Apply(json));
    }

    [Fact]
    public void Upgrade_and_config_urls_sit_below_the_selected_server()
    {
        // Apply is not called here, so the address comes from the local configuration that the
        // constructor wrote.
        Assert.Equal("http://old/Packs/Upgrade", ResUpgrade.GetUpgradeUrl());
        Assert.Equal("http://old/Packs/Config", ResUpgrade.GetConfigUrl());
    }

    private static void Apply(string json) =>
        RemoteConfigApplier.Apply((JsonObject)JsonNode.Parse(json)!, AppConfiguration.Instance.Current.AppID, AppConfiguration.Instance.Current.BuildID);

    private bool Logged(string text) => Captured.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
}
