/*
 * Plays one successful coin purchase in an in-process game for a given language, then measures the
 * layout it leaves. Each tap waits for the message that its screen has opened, plus a few frames,
 * so the order of steps matters. Objects are found by name, and their edges are compared in world
 * units.
 */
using System.Numerics;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>The coin shop's status line, in every language the game speaks, shows whole between the packs and the close button.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class ShopScreenTests
{
    [Theory]
    [InlineData("en_US")]
    [InlineData("in_ID")]
    [InlineData("kr_KR")]
    [InlineData("zh_CN")]
    public void The_status_after_a_purchase_fits_above_the_close_button(string language)
    {
        using var game = new InProcessGame(new DeviceSettings { Language = language, Purchase = ServiceAnswer.Success }, _ => InProcessGame.RememberGuest());
        game.StepUntil("Hall opened");
        game.Step(5);
        game.TapButton("Button_Shop");
        game.StepUntil("Shop opened");
        game.Step(5);
        var buy = (RectTransform)Shown("Product_coins_15000").Find("Button_Buy")!;
        game.Tap(InProcessGame.ScreenCenter(buy));
        game.StepUntil("Store: coins_15000 credited 15000 coins");
        game.Step(5);

        var status = Shown("Text_Status", "ShopPanel").sceneObject.GetComponent<Text>()!;
        // Only the leading digits are matched, so 15000, 15,000 and 15.000 all pass.
        Assert.Contains("15", status.text, StringComparison.Ordinal);
        Assert.True(status.preferredHeight <= status.rectTransform.rect.height, $"\"{status.text}\" needs {status.preferredHeight} units of height and has {status.rectTransform.rect.height}");
        var (low, high) = Span(status.rectTransform);
        // With y up, the status line's bottom must not lie below the button's top; touching edges
        // pass.
        Assert.True(low >= Span(Shown("Button_Close")).High, "the status line reaches into the close button");
        Assert.True(high <= Span(Shown("Product_coins_15000")).Low, "the status line reaches into the last pack");
    }

    /// <summary>
    /// Single throws on no match or several, so a name used by more than one active object needs
    /// its parent given too.
    /// </summary>
    private static RectTransform Shown(string name, string? parent = null) =>
        EngineObject.FindObjectsOfType<RectTransform>(includeInactive: false)
            .Single(r => r.sceneObject.name == name && (parent is null || r.parent?.sceneObject.name == parent));

    // The rectangle's bottom and top edges in world units (y up).
    private static (float Low, float High) Span(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].Y, corners[1].Y);
    }
}
