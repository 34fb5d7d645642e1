using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>A language picked in the hall's menu reaches the texts of its top bar.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class HallLanguageSwitchTests
{
    [Fact]
    public void A_guest_is_welcomed_in_the_new_language()
    {
        // A guest who signed in while the game spoke English has "Guest" stored as their name.
        using var game = new InProcessGame(new DeviceSettings { Language = "en_US" }, _ =>
        {
            InProcessGame.RememberGuest();
            PlayerPrefs.SetString("account.name", "Guest");
        });
        game.StepUntil("Hall opened");
        game.Step(5);
        Assert.Equal("Welcome, Guest", Welcome());

        game.TapButton("Button_Menu");
        game.StepUntil("Hall menu opened");
        game.Step(5);
        game.TapButton("Language_zh_CN");
        game.StepUntil("Hall redrawn in zh_CN");
        game.Step(2);

        Assert.Equal("欢迎，游客", Welcome());
    }

    private static string Welcome() =>
        EngineObject.FindObjectsOfType<Text>(includeInactive: false).Single(t => t.sceneObject.name == "Text_Account").text;
}
