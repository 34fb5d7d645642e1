/*
 * Plays the hall's buttons in a game booted in this process and checks that the player ends up
 * back in a hall that still works, with its coin and status lines up to date. Each test calls Boot
 * first, which stores the wallet and table preferences and waits for the hall. After that, a test
 * taps buttons by name and steps frames until the game logs an expected line or a text appears.
 * The log is kept for the whole run, so later checks can count lines or look for errors since the
 * start.
 */
using System.Globalization;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Every button of the hall leads to a screen that opens and lets the player back to the hall, played through the
/// input queue; the hall's coin line follows the wallet when a table closes.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class HallDestinationsTests : IDisposable
{
    private const string Wallet = "wallet.coins";
    private const string MenuOpened = "Hall menu opened";

    /// <summary>
    /// Null until Boot has built the game, so Dispose must cope with a test that failed before
    /// that.
    /// </summary>
    private InProcessGame? game;

    private InProcessGame Game => game!;

    public void Dispose() => game?.Dispose();

    private void Boot(int autoplay = 0, string purchase = ServiceAnswer.Ask)
    {
        // The callback runs before the game's main object is created, so the signed-in guest, the
        // 5000 coins and the table settings are already stored when the game starts.
        game = new InProcessGame(new DeviceSettings { Language = "zh_CN", Purchase = purchase }, _ =>
        {
            InProcessGame.RememberGuest();
            PlayerPrefs.SetInt(Wallet, 5000);
            PlayerPrefs.SetInt("table.autoplay", autoplay);
            PlayerPrefs.SetInt("table.seed", 7);
        });
        Game.StepUntil("Hall opened");
        Game.Step(5);
    }

    /// <summary>
    /// Hidden buttons do not count, so a screen that is closed but kept in memory reads as gone.
    /// </summary>
    private static bool Shown(string button) =>
        EngineObject.FindObjectsOfType<Button>(includeInactive: false).Any(b => b.sceneObject.name == button);

    private void TapWhenShown(string button)
    {
        // TapButton fails at once unless exactly one button of that name is shown, so the wait has
        // to come first.
        Game.StepUntil(() => Shown(button), button + " is shown");
        Game.Step(2);
        Game.TapButton(button);
    }

    /// <summary>
    /// Counts over the whole log since the game started, which lets a caller tell a repeated line
    /// from its first appearance.
    /// </summary>
    private int Count(string line) => Game.Captured.Messages.Count(m => m.Contains(line, StringComparison.Ordinal));

    // route: the buttons tapped from the hall in turn ("Button_Menu" opens the bar's "more" menu); opened: the line
    // the screen logs once it is up; back: its own button that leads back, "key" for the phone's back button, or a
    // point on the screen ("x,y") to tap.
    [Theory]
    [InlineData("Button_Classic", "Table opened with 6 seats: classic", "Button_Back")]
    [InlineData("Button_Banker", "Table opened with 6 seats: banker, the bank in seat 4", "key")]
    [InlineData("Button_Friends", "Friends room opened", "Button_Leave")]
    [InlineData("Button_Friends Button_Table", "Table opened with 6 seats: friends", "Button_Back")]
    [InlineData("Button_Shop", "Shop opened", "Button_Close")]
    [InlineData("Button_Bonus", "Daily bonus opened", "Button_Back")]
    [InlineData("Button_Invite", "Invite opened", "Button_Back")]
    [InlineData("Button_Settings", "Settings opened", "Button_Back")]
    [InlineData("Button_Menu Button_Views", "Lists opened", "Button_Back")]
    [InlineData("Button_Friends", "Friends room opened", "key")]
    [InlineData("Button_Friends Button_Table", "Table opened with 6 seats: friends", "key")]
    [InlineData("Button_Shop", "Shop opened", "key")]
    [InlineData("Button_Bonus", "Daily bonus opened", "key")]
    [InlineData("Button_Invite", "Invite opened", "key")]
    [InlineData("Button_Settings", "Settings opened", "key")]
    [InlineData("Button_Menu Button_Views", "Lists opened", "key")]
    [InlineData("Button_Menu", MenuOpened, "Button_CloseMenu")]
    [InlineData("Button_Menu", MenuOpened, "360,300")]
    [InlineData("Button_Menu", MenuOpened, "key")]
    public void Each_hall_button_opens_its_screen_and_the_player_gets_back_to_the_hall(string route, string opened, string back)
    {
        Boot();

        // "Button_Friends Button_Table" makes two taps, the second only once the friends' room
        // shows its table button.
        foreach (var button in route.Split(' '))
        {
            TapWhenShown(button);
        }

        Game.StepUntil(opened);
        Game.Step(10);
        // The text means "coming soon"; a button that leads only to such a notice does not count
        // as having a screen.
        Assert.DoesNotContain("敬请期待", EngineObject.FindObjectsOfType<Text>(includeInactive: false).Select(t => t.text));
        if (back == "key")
        {
            Game.PressBack();
        }
        else if (back.Split(',') is [var x, var y])
        {
            // The dimmed screen around the menu closes it.
            Game.Tap(new System.Numerics.Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture)));
        }
        else
        {
            TapWhenShown(back);
        }

        // A table opened inside the friends' room goes back to the room first.
        if (route.EndsWith("Button_Table", StringComparison.Ordinal))
        {
            // Leaving the table lands in the room whichever way back was used, so the room's own
            // leave button is needed to reach the hall.
            Game.StepUntil("Friends room: back from the table");
            TapWhenShown("Button_Leave");
        }

        Game.Step(30);
        // One press of the back key must close only the open screen; this line in the log would
        // mean the hall had taken a press as a wish to quit.
        Assert.DoesNotContain(Game.Captured.Messages, m => m.Contains("Hall asks whether to quit", StringComparison.Ordinal));
        // Checked only when the way back was a button; for "key" or a point the first half is
        // false.
        Assert.False(back.StartsWith("Button_", StringComparison.Ordinal) && Shown(back), back + " is still shown");
        Assert.False(Shown("Button_CloseMenu"), "the menu is still open");

        // The hall takes taps again: nothing of the screen is left above it.
        var menus = Count(MenuOpened);
        TapWhenShown("Button_Menu");
        // Routes through the menu have already logged this line, so waiting for the text alone
        // would succeed at once. The count must rise by one, for example from 1 to 2.
        Game.StepUntil(() => Count(MenuOpened) == menus + 1, "the hall's menu opens again");
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_coins_in_the_hall_follow_the_wallet_after_a_table()
    {
        Boot(autoplay: 4);
        Assert.Equal("5,000", CoinLine());

        TapWhenShown("Button_Classic");
        Game.StepUntil("Table autoplay finished after 4 hands");
        Game.Step(10);
        // Read while the table is still open, so the hall must later show the very amount the
        // table left.
        var wallet = PlayerPrefs.GetInt(Wallet, 0);
        Game.PressBack();
        Game.StepUntil("Table closed");
        Game.Step(5);

        // Hands that broke even would prove nothing, as a coin line that was never redrawn would
        // still be right.
        Assert.NotEqual(5000, wallet);
        Assert.Equal(wallet.ToString("N0", CultureInfo.InvariantCulture), CoinLine());
    }

    [Fact]
    public void The_coins_in_the_hall_follow_the_wallet_after_a_purchase_in_the_shop()
    {
        Boot(purchase: ServiceAnswer.Success);

        TapWhenShown("Button_Shop");
        Game.StepUntil("Shop opened");
        Game.Step(5);
        // Found through its product's row, because TapButton would fail if several products each
        // showed a Button_Buy.
        var buy = EngineObject.FindObjectsOfType<RectTransform>(includeInactive: false)
            .Single(r => r.sceneObject.name == "Product_coins_1000").Find("Button_Buy")!;
        Game.Tap(InProcessGame.ScreenCenter((RectTransform)buy));
        Game.StepUntil("Store: coins_1000 credited 1000 coins");
        TapWhenShown("Button_Close");
        Game.Step(5);

        // The 5000 coins from Boot plus the 1000 bought; the hall must show the same sum.
        Assert.Equal(6000, PlayerPrefs.GetInt(Wallet, 0));
        Assert.Equal("6,000", CoinLine());
    }

    [Fact]
    public void The_menus_dialog_demo_shows_the_phones_dialog_and_the_hall_tells_which_button_was_tapped()
    {
        Boot();

        TapWhenShown("Button_Menu");
        TapWhenShown("Button_Dialog");
        Game.StepUntil(() => ShownText("这是一个原生对话框。") is not null, "the dialog is shown");
        Game.Step(5);
        // The dialog's button is reached from its label, "OK" in Chinese, by going up to the
        // button that holds it.
        var ok = ShownText("确定")!.GetComponentInParent<Button>()!;
        Game.Tap(InProcessGame.ScreenCenter((RectTransform)ok.transform));
        Game.StepUntil(() => StatusLine() == "你点击了确定", "the hall's status line tells of the tap");
        Assert.False(Shown("Button_CloseMenu"), "the menu closed when the dialog opened");
    }

    private static Text? ShownText(string text) =>
        EngineObject.FindObjectsOfType<Text>(includeInactive: false).FirstOrDefault(t => t.text == text);

    /// <summary>
    /// Single throws when there is no match, so the hall's panel must stay shown while a test polls
    /// this line.
    /// </summary>
    private static string StatusLine() =>
        EngineObject.FindObjectsOfType<Text>(includeInactive: false).Single(t => t.sceneObject.name == "Text_Status"
            && t.transform.parent?.sceneObject.name == "HallPanel").text;

    private static string CoinLine() =>
        EngineObject.FindObjectsOfType<Text>(includeInactive: false).Single(t => t.sceneObject.name == "Text_CoinValue").text;
}
