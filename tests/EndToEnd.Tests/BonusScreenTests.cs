/*
 * Opens the daily bonus in a game run inside the test process, once per language, and measures the
 * result line. Stored preferences put the game in the state of a returning guest who has claimed
 * today, then log lines and a few extra frames pace the steps to the screen.
 */
using System.Globalization;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>The daily bonus's result line, in every language the game speaks, shows whole.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class BonusScreenTests
{
    // The line a second visit of the day opens with is the longest the screen shows.
    [Theory]
    [InlineData("en_US", "Already claimed today, come back tomorrow")]
    [InlineData("in_ID", "Sudah diklaim hari ini, kembali besok")]
    [InlineData("kr_KR", "오늘은 이미 받았습니다. 내일 다시 오세요")]
    [InlineData("zh_TW_#Hant", "今天已經領取過了，明天再來")]
    [InlineData("zh_CN", "今天已经领取过了，明天再来")]
    public void The_already_claimed_line_fits_its_box(string language, string expected)
    {
        using var game = new InProcessGame(new DeviceSettings { Language = language }, _ =>
        {
            InProcessGame.RememberGuest();
            // Today's date in this fixed format makes the coming visit count as the second of the
            // day.
            PlayerPrefs.SetString("bonus.day", DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        });
        game.StepUntil("Hall opened");
        game.Step(5);
        game.TapButton("Button_Bonus");
        game.StepUntil("Daily bonus opened");
        game.Step(5);

        var result = EngineObject.FindObjectsOfType<Text>(includeInactive: false).Single(t => t.sceneObject.name == "Text_Result");
        Assert.Equal(expected, result.text);
        var box = result.rectTransform.rect;
        Assert.True(result.preferredHeight <= box.height, $"\"{result.text}\" needs {result.preferredHeight} units of height and has {box.height}");
        // Spaces draw no glyph, so they are left out: the English line has 41 characters, 5 of
        // them spaces, and must show 36 glyphs.
        Assert.Equal(expected.Count(c => !char.IsWhiteSpace(c)), result.visibleGlyphCount);
    }
}
