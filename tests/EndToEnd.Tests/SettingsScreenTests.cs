/*
 * Plays the speed dropdown in a game booted inside the test process: opens the settings from the
 * hall, opens the list, picks another speed and checks the caption, the stored value and the saved
 * message. The two lookups search the active scene objects again on each call, so they reflect the
 * state after the frames stepped since the last tap.
 */
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>The settings screen's speed dropdown, played with a finger through the input queue.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Remembering a guest lets the game reach the hall without sign-in taps.
    /// </summary>
    private readonly InProcessGame game = new(new DeviceSettings { Language = "zh_CN" }, _ => InProcessGame.RememberGuest());

    public void Dispose() => game.Dispose();

    private static List<ScrollRect> ShownLists() => [.. EngineObject.FindObjectsOfType<ScrollRect>(includeInactive: false)];

    private static string SavedLine() =>
        EngineObject.FindObjectsOfType<Text>(includeInactive: false).Single(t => t.sceneObject.name == "Text_Saved").text;

    [Fact]
    public void The_speed_list_stays_closed_until_tapped_and_only_a_change_says_it_was_saved()
    {
        game.StepUntil("Hall opened");
        game.Step(5);
        game.TapButton("Button_Settings");
        game.StepUntil("Settings opened");
        game.Step(10);

        // Nothing may hang below the closed dropdown: its list template is a pattern, not a panel.
        Assert.Empty(ShownLists());
        var dropdown = Assert.Single(EngineObject.FindObjectsOfType<Runtime.DropdownExtend>(includeInactive: false));
        Assert.Equal("标准", dropdown.captionText!.text);
        Assert.Equal(string.Empty, SavedLine());

        game.Tap(InProcessGame.ScreenCenter((RectTransform)dropdown.transform));
        game.Step(5);
        var list = Assert.Single(ShownLists());
        var rows = list.GetComponentsInChildren<Toggle>(includeInactive: false);
        Assert.Equal(["慢", "标准", "快"], rows.Select(r => r.GetComponentInChildren<Text>()!.text));

        game.Tap(InProcessGame.ScreenCenter((RectTransform)rows[2].transform));
        game.Step(5);
        Assert.Empty(ShownLists());
        Assert.Equal("快", dropdown.captionText.text);
        // Index 2 is the third row, counted from zero; the default of -1 keeps a missing key from
        // passing as a stored choice.
        Assert.Equal(2, PlayerPrefs.GetInt("settings.speed", -1));
        Assert.Equal("已保存", SavedLine());
    }
}
