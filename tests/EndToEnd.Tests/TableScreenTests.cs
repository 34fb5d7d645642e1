/*
 * Drives the whole game in process and checks what a player would see, using log messages as the
 * timeline. Each test calls Boot first, which seeds the preferences and steps the game until the
 * hall is open; it then alternates taps with waits for a message or a visible control. The
 * assertions read live scene objects by name, the captured log and the wallet preference. Waits
 * must come before lookups, because the lookup helpers throw when the object does not exist yet.
 */
using System.Numerics;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>
/// The classic table reached from the hall through the input queue: a hand played from the player's own buttons,
/// hands autoplayed with the player's seat on the computer, the wallet following the chips, and back to the hall.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class TableScreenTests : IDisposable
{
    private const string Wallet = "wallet.coins";

    /// <summary>
    /// Stays null until Boot assigns it, so Dispose also copes with a test that failed earlier. The
    /// test framework creates a new instance for each test case, so no game is carried over through
    /// this field.
    /// </summary>
    private InProcessGame? game;

    private InProcessGame Game => game!;

    public void Dispose() => game?.Dispose();

    private void Boot(int autoplay, string settings = "{}", string language = "zh_CN")
    {
        game = new InProcessGame(new DeviceSettings { Language = language }, _ =>
        {
            InProcessGame.RememberGuest();
            // The tests' wallet sums start from this 5000, so changing it means changing the
            // figures they subtract from.
            PlayerPrefs.SetInt(Wallet, 5000);
            PlayerPrefs.SetInt("table.autoplay", autoplay);
            PlayerPrefs.SetInt("table.seed", 20261224);
            PlayerPrefs.SetString("table.settings", settings);
        });
        Game.StepUntil("Hall opened");
    }

    [Fact]
    public void The_player_folds_a_hand_from_the_buttons_pays_what_they_put_in_and_goes_back_to_the_hall()
    {
        Boot(autoplay: 0);

        Tap("Button_Classic");
        Game.StepUntil("Table opened with 6 seats");
        // Find also returns hidden buttons, so existing is not enough: only the active state tells
        // that the player may act.
        Game.StepUntil(() => Find<Button>("Button_Fold").sceneObject.activeInHierarchy, "the player's turn");
        Assert.Equal(6, EngineObject.FindObjectsOfType<Text>(includeInactive: false).Count(t => t.sceneObject.name == "Text_Name"));
        Game.SaveScreen("table-turn.png");
        Tap("Button_Fold");
        Game.StepUntil("Table hand 1 won by");

        // Folding before the flop costs at most the big blind the player may have posted.
        var lost = 5000 - PlayerPrefs.GetInt(Wallet, 0);
        // A wallet of 5000, 4995 or 4990 gives 0, 5 or 10. A negative number, meaning the player
        // gained by folding, fails too.
        Assert.Contains(lost, new[] { 0, 5, 10 });
        Assert.True(Find<Button>("Button_Next").sceneObject.activeInHierarchy);
        Game.SaveScreen("table-showdown.png");

        Tap("Button_Back");
        Game.StepUntil("Table closed");
        // Inactive objects are searched as well, so merely hiding the table's buttons would fail
        // here; they have to be gone.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Button>(includeInactive: true), b => b.sceneObject.name == "Button_Fold");
        Assert.True(Find<Button>("Button_Classic").sceneObject.activeInHierarchy);
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Autoplay_plays_the_hands_on_the_computer_and_the_wallet_follows_the_players_chips()
    {
        // Three bots and the player make the four seats awaited below, and the blinds reappear in
        // the label as 10/20.
        Boot(autoplay: 6, settings: "{\"bots\": 3, \"small\": 10, \"big\": 20}");

        Tap("Button_Classic");
        Game.StepUntil("Table opened with 4 seats");
        Game.StepUntil("Table autoplay finished after 6 hands");
        Assert.Equal("盲注 10/20", Find<Text>("Text_Blinds").text);

        // Each hand's end went through the wire schema from the protected protocol bundle.
        Assert.Contains(Game.Captured.Messages, m => m.StartsWith("Table state of hand 6: ", StringComparison.Ordinal) && m.EndsWith(" 4 seats", StringComparison.Ordinal));
        // Stepping on after the finish gives an unwanted seventh hand time to appear before the
        // hands are counted.
        Game.Step(60);

        var hands = Game.Captured.Messages.Count(m => m.StartsWith("Table hand ", StringComparison.Ordinal));
        Assert.Equal(6, hands);
        var chips = int.Parse(Seat1Chips(), System.Globalization.CultureInfo.InvariantCulture);
        // The wallet includes what lies at the seat: 2000 of the 5000 went to the table, so 2150
        // chips there must show as a wallet of 5150.
        Assert.Equal(5000 - 2000 + chips, PlayerPrefs.GetInt(Wallet, 0));

        // The player has the seat back: the next hand waits for their tap.
        Assert.True(Find<Button>("Button_Next").sceneObject.activeInHierarchy);
        Game.SaveScreen("table-after-autoplay.png");
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_table_opens_again_after_the_player_left_it_and_still_reads_its_wire_schema()
    {
        Boot(autoplay: 1);

        Tap("Button_Classic");
        Game.StepUntil("Table autoplay finished after 1 hands");
        Tap("Button_Back");
        Game.StepUntil("Table closed");

        // The bundles are still held or not yet disposed, so their loaders have finished and call nobody back.
        Game.Captured.Clear();
        // Written again so that the second visit autoplays one hand whatever the first visit left
        // in this preference.
        PlayerPrefs.SetInt("table.autoplay", 1);
        Tap("Button_Classic");
        Game.StepUntil("Table opened with 6 seats");
        Game.StepUntil("Table autoplay finished after 1 hands");
        Assert.Contains(Game.Captured.Messages, m => m.StartsWith("Table state of hand 1: ", StringComparison.Ordinal));
        // The level pattern binds before &&, so the prefix test applies to errors and warnings
        // alike; entries that do not begin with "Table" are ignored.
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning && e.Message.StartsWith("Table", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en_US")]
    [InlineData("in_ID")]
    [InlineData("kr_KR")]
    [InlineData("zh_CN")]
    public void At_the_flop_every_label_shows_whole_and_no_seat_line_lies_on_the_common_cards(string language)
    {
        Boot(autoplay: 0, language: language);
        Tap("Button_Classic");
        Game.StepUntil("Table opened with 6 seats");
        Game.StepUntil("Table waits for the player on the preflop");
        Tap("Button_Check");
        Game.StepUntil("Table waits for the player on the flop");
        Game.Step(30);

        var labels = new[] { "Button_Back/Text", "Meter/Text", "Button_History/Text", "Button_Fold/Text", "Button_Check/Text", "Button_Raise/Text" }
            .Select(path => Shown(path)).Concat(SeatLines()).ToArray();
        foreach (var label in labels.Select(l => l.sceneObject.GetComponent<Text>()!))
        {
            // Half a unit is allowed for rounding: a text needing 30.4 units passes in a box of
            // 30, one needing 30.6 fails.
            Assert.True(label.preferredHeight <= label.rectTransform.rect.height + 0.5f, $"\"{label.text}\" ({label.sceneObject.name}) needs {label.preferredHeight} units of height and has {label.rectTransform.rect.height}");
        }

        Assert.True(Shown("Meter/Text").sceneObject.GetComponent<Text>()!.text.Any(char.IsDigit), "the meter shows no number");
        // The common cards' places, the fourth and fifth included before they are dealt.
        var cards = Enumerable.Range(1, 5).Select(i => Rect(Shown("Board/Card_" + i, includeInactive: true))).ToArray();
        foreach (var line in SeatLines())
        {
            var r = Rect(line);
            Assert.False(cards.Any(c => c.Overlaps(r)), line.parent!.sceneObject.name + "'s line lies on the common cards");
        }
    }

    // Every seat's line under (or over) its box: the last action, then the hand's type at a showdown.
    private static RectTransform[] SeatLines() =>
        EngineObject.FindObjectsOfType<RectTransform>(includeInactive: false)
            .Where(r => r.sceneObject.name == "Text_Action" && r.parent!.sceneObject.name.StartsWith("Seat_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Compares only the last two names of the path, so "Meter/Text" is a "Text" directly under a
    /// "Meter"; the parent is needed because many labels share the name "Text". Single throws on no
    /// match or several, which makes a hidden or ambiguous label fail the test.
    /// </summary>
    private static RectTransform Shown(string path, bool includeInactive = false)
    {
        var names = path.Split('/');
        return EngineObject.FindObjectsOfType<RectTransform>(includeInactive)
            .Single(r => r.sceneObject.name == names[^1] && (names.Length == 1 || r.parent?.sceneObject.name == names[^2]));
    }

    /// <summary>
    /// Takes corner 0 as the origin and the distance to the opposite corner 2 as the size: (10, 20)
    /// and (110, 60) give 100 by 40. World coordinates make rectangles under different parents
    /// comparable, provided they are not rotated.
    /// </summary>
    private static Rect Rect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    /// <summary>
    /// Returns the text before the first space, which the caller parses as a plain integer.
    /// </summary>
    private static string Seat1Chips()
    {
        var seat = EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.sceneObject.name == "Seat_1");
        var text = seat.Find("Text_Chips")!.sceneObject.GetComponent<Text>()!.text;
        return text.Split(' ')[0];
    }

    /// <summary>
    /// Takes the first match, hidden or not, and throws when there is none, so callers check
    /// activeInHierarchy themselves where visibility matters.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.sceneObject.name == name);

    // The table draws on a camera canvas above the hall, so its buttons are placed on the screen through that camera.
    private void Tap(string buttonName)
    {
        var rect = (RectTransform)Find<Button>(buttonName).transform;
        var table = EngineObject.FindObjectsOfType<Canvas>(includeInactive: false).FirstOrDefault(c => c.sceneObject.name == "TablePanelCanvas");
        // Hall buttons, and any button while no table canvas is active, take the plain route; only
        // descendants of the table's canvas need its camera.
        if (table is null || !rect.IsChildOf(table.transform))
        {
            Game.Tap(InProcessGame.Center(rect));
            return;
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // The midpoint of two opposite corners is the button's centre in world space, which the
        // camera then projects to the pixel to tap.
        Game.Tap(RectTransformUtility.WorldToScreenPoint(table.worldCamera, (corners[0] + corners[2]) / 2));
    }
}
