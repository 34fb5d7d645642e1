/*
 * Loads the two upgrade prompt templates from the repository's packaged folder and drives them
 * through their own components. Each test places a template with Place, fills it with SetTip,
 * reads the nodes or fields, then clicks by invoking onClick directly, so no pointer input is
 * involved. Step runs a frame between an action and a check that depends on it. The captions
 * depend on the LocalizationManager singleton, which is why Dispose resets it after each test.
 */
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Upgrade;

/// <summary>The two prompt templates as packaged: which buttons show, what they run, the captions.</summary>
public sealed class UpdatePromptTests : ShellEngineTestBase
{
    private static readonly string Packaged = FindPackaged();

    public override void Dispose()
    {
        // The singleton outlives the test, so without this the English chosen in one test would
        // still translate the captions another test expects in Chinese.
        LocalizationManager.Instance.ResetForTests();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_prompt_shows_one_button_that_closes_it_and_runs_its_action(bool forced)
    {
        var prompt = Place(UpdateTip.TemplatePath);
        var runs = new List<string>();
        prompt.GetComponent<UpdateTip>()!.SetTip(new UpdateContent
        {
            tipInfo = "news",
            isForceUpdate = forced,
            nowFunc = () => runs.Add("now"),
            laterFunc = () => runs.Add("later"),
        });

        // Both nodes are found even though one of them is inactive; the forced flag only switches
        // activeSelf.
        var now = prompt.transform.Find("Panel/Button_Now")!.sceneObject;
        var later = prompt.transform.Find("Panel/Button_Later")!.sceneObject;
        Assert.Equal(forced, now.activeSelf);
        Assert.Equal(!forced, later.activeSelf);
        Assert.Equal("news", prompt.transform.Find("Panel/Text_UpdateTip")!.sceneObject.GetComponent<Text>()!.text);

        (forced ? now : later).GetComponent<Button>()!.onClick.Invoke();
        Step();
        Assert.Equal([forced ? "now" : "later"], runs);
        Assert.True(prompt.IsDestroyed);
    }

    [Fact]
    public void The_error_prompt_without_a_retry_action_only_closes()
    {
        var prompt = Place(UpdateErrorTip.TemplatePath);
        var tip = prompt.GetComponent<UpdateErrorTip>()!;
        tip.SetTip("broken", null);
        Step();

        Assert.Equal("broken", tip.txtTip!.text);
        // No translation table has been loaded here, so each caption shows its Chinese key
        // unchanged.
        Assert.Equal("重试", tip.txtRetry!.text);
        Assert.Equal("退出", tip.txtExit!.text);
        tip.btnClose!.onClick.Invoke();
        Step();
        Assert.True(prompt.IsDestroyed);
    }

    [Fact]
    public void Captions_come_from_the_fixed_translations_and_retry_runs_its_action()
    {
        Directory.CreateDirectory(Path.Combine(DataRoot, "GameConfig"));
        File.WriteAllText(Path.Combine(DataRoot, "GameConfig", "fixedtranslation.json"),
            """{"values":[{"key":"重试","en":"Retry","zh_CN":"重试","zh_TW":"重試","kr":"","in_ID":""}]}""");
        // The table has to be on disk before this call, and the language chosen before SetTip
        // fills the captions.
        LocalizationManager.Instance.InitSpecialLanguage();
        LocalizationManager.Instance.SaveFirstLanguage("en");
        var prompt = Place(UpdateErrorTip.TemplatePath);
        var tip = prompt.GetComponent<UpdateErrorTip>()!;
        var retries = 0;
        tip.SetTip("broken", () => retries++);
        Step();

        Assert.Equal("Retry", tip.txtRetry!.text);
        // The table has no row for this key, so it stays as it is even though the language is
        // English.
        Assert.Equal("错误", tip.txtTile!.text);
        tip.btnRetry!.onClick.Invoke();
        Assert.Equal(1, retries);
    }

    private static SceneObject Place(string path) =>
        LayoutSerializer.Load(File.ReadAllText(Path.Combine(Packaged, path + ".json")), path);

    private static string FindPackaged()
    {
        var repository = RepositoryRoot.Path;

        return Path.Combine(repository, "src", "Client", "Packaged");
    }
}
