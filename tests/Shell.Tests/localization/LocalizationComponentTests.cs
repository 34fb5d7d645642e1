/*
 * Drives LocalizationText and LocalizationImage on real scene nodes and checks what they show as
 * the language changes. The constructor writes a bundle with English and Korean catalogues, each
 * test builds a node, and SwitchLanguage then has to reach the components by itself, since no test
 * calls them directly.
 */
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.Localization;

public sealed class LocalizationComponentTests : LocalizationTestBase
{
    public LocalizationComponentTests() =>
        WriteLanguageBundle(("en", Catalogue(("开始游戏", "Start"), ("设置", "Settings"))), ("kr", Catalogue(("开始游戏", "게임 시작"))));

    [Fact]
    public void A_text_translates_its_first_text_on_creation_and_on_every_switch()
    {
        Run(Manager.SwitchLanguage("en"));
        var node = new SceneObject("Label", typeof(RectTransform));
        var label = node.AddComponent<Text>();
        label.text = "开始游戏";
        var localized = node.AddComponent<LocalizationText>();
        Assert.Equal("Start", label.text);

        // Code changes the label afterwards; the component keeps translating the text it took first.
        label.text = "设置";
        Run(Manager.SwitchLanguage("kr"));
        Assert.Equal("게임 시작", label.text);
        Assert.Equal("开始游戏", localized.originText);

        // The next switch runs with the component destroyed and still has to reach its end.
        EngineObject.DestroyImmediate(node);
        Run(Manager.SwitchLanguage("en"));
    }

    [Fact]
    public void An_image_shows_the_picture_of_each_language_and_english_for_any_other_code()
    {
        var pictures = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var code in new[] { "CN", "EN", "CN_TW", "KR", "IN_ID" })
        {
            pictures[code] = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f));
        }

        var node = new SceneObject("Banner", typeof(RectTransform));
        var image = node.AddComponent<Image>();
        // The node is inactive while the sprites are assigned, so activation finds all five in
        // place and can show CN for the starting language.
        node.SetActive(false);
        var localized = node.AddComponent<LocalizationImage>();
        (localized.CN, localized.EN, localized.CN_TW, localized.KR, localized.IN_ID) =
            (pictures["CN"], pictures["EN"], pictures["CN_TW"], pictures["KR"], pictures["IN_ID"]);
        node.SetActive(true);
        Assert.Same(pictures["CN"], image.sprite);

        // The picture follows the code even where the bundle has no catalogue, as for zh_TW and
        // in_ID; fr has no picture of its own and gets EN.
        foreach (var (code, picture) in new[] { ("kr", "KR"), ("zh_TW", "CN_TW"), ("in_ID", "IN_ID"), ("en", "EN"), ("fr", "EN") })
        {
            Run(Manager.SwitchLanguage(code));
            Assert.Same(pictures[picture], image.sprite);
        }
    }

    [Fact]
    public void Components_without_their_label_or_image_do_nothing()
    {
        var node = new SceneObject("Bare", typeof(RectTransform));
        var text = node.AddComponent<LocalizationText>();
        node.AddComponent<LocalizationImage>();
        Run(Manager.SwitchLanguage("en"));
        // Without a Text on the node there is no first text to take, so originText stays null.
        Assert.Null(text.originText);
        Assert.Empty(Errors);
    }
}
