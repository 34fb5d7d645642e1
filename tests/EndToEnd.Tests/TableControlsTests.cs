using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The table's controls and information through the input queue: the raise slider tapped and dragged as a finger
/// does, the raise it sends, and the hand history's virtualised list after autoplayed hands.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class TableControlsTests : IDisposable
{
    private InProcessGame? game;

    private InProcessGame Game => game!;

    public void Dispose() => game?.Dispose();

    private void Open(int autoplay, int seats)
    {
        game = new InProcessGame(new DeviceSettings { Language = "zh_CN" }, _ =>
        {
            InProcessGame.RememberGuest();
            PlayerPrefs.SetInt("wallet.coins", 5000);
            PlayerPrefs.SetInt("table.autoplay", autoplay);
            PlayerPrefs.SetInt("table.seed", 7);
            PlayerPrefs.SetString("table.settings", "{\"bots\": " + (seats - 1) + "}");
        });
        Game.StepUntil("Hall opened");
        Game.Tap(InProcessGame.Center((RectTransform)Find<Button>("Button_Classic").transform));
        Game.StepUntil($"Table opened with {seats} seats");
    }

    [Fact]
    public void The_slider_runs_from_the_least_raise_to_all_in_and_the_raise_sends_the_chosen_amount()
    {
        Open(autoplay: 0, seats: 6);
        Game.StepUntil(() => Find<Slider>("Slider_Raise").sceneObject.activeInHierarchy, "the player's turn with a raise");

        // Before any hand has ended the history says so, and its own button closes it.
        Game.Tap(Center(ScreenRect("Button_History")));
        Game.StepUntil("Table history shows 0 hands");
        Assert.Equal("还没有打完的牌局", Find<Text>("Text_Empty").text);
        Game.Tap(Center(ScreenRect("Button_Close")));
        Game.StepUntil("Table history closed");
        Game.Step(2);

        // The meter beside the seat: its label and its bar say the same strength.
        var meter = Regex.Match(Find<RectTransform>("Meter").Find("Text")!.sceneObject.GetComponent<Text>()!.text, @"^牌力 (\d+)$");
        Assert.True(meter.Success);
        var strength = int.Parse(meter.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(strength, 1, 100);
        Assert.Equal(strength / 100f, ((RectTransform)Find<RectTransform>("Meter").Find("Bar/Fill")!).anchorMax.X, 3);

        var slider = Find<Slider>("Slider_Raise");
        var least = (int)slider.minValue;
        var stack = SeatChips() + SeatBet();
        Assert.Equal(stack, (int)slider.maxValue);
        Assert.Equal(least, (int)slider.value);
        Assert.Equal("加注到 " + least, Find<Text>("Text_Raise").text);
        Assert.Equal("弃牌", Label("Button_Fold"));
        Assert.Matches(@"^(过牌|跟注 \d+)$", Label("Button_Check"));

        // A tap on the track puts the value under the finger.
        var (left, right, y) = Track(slider);
        Game.Tap(new Vector2(left + ((right - left) * 0.75f), y));
        var expected = least + ((stack - least) * 0.75f);
        Assert.InRange(slider.value, expected - 1, expected + 1);
        Assert.Equal("加注到 " + (int)slider.value, Find<Text>("Text_Raise").text);

        // Dragged past either end, it stops at all-in and at the least raise.
        Game.Drag(new Vector2(left + ((right - left) * 0.5f), y), new Vector2(400f, 0f));
        Assert.Equal(stack, (int)slider.value);
        Assert.Equal("全押 " + SeatChips(), Label("Button_Raise"));
        Game.SaveScreen("table-slider-all-in.png");
        Game.Drag(new Vector2(right - 5f, y), new Vector2(-700f, 30f));
        Assert.Equal(least, (int)slider.value);
        Assert.Equal("加注 " + (least - SeatBet()), Label("Button_Raise"));

        Game.Drag(new Vector2(left + 2f, y), new Vector2((right - left) * 0.3f, 0f));
        var chosen = (int)slider.value;
        Assert.InRange(chosen, least + 1, stack - 1);
        Game.Tap(Center(ScreenRect("Button_Raise")));
        Game.StepUntil("Table player raise to " + chosen);
        Assert.Equal("加注 " + chosen, SeatText("Text_Action"));
        Assert.False(slider.sceneObject.activeInHierarchy);
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level != LogLevel.Info && e.Message.StartsWith("Table move refused", StringComparison.Ordinal));
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_history_lists_every_autoplayed_hand_newest_first_with_cells_only_for_the_viewport()
    {
        Open(autoplay: 30, seats: 4);

        // Opened while the hands go on, the history takes in each hand as it ends.
        Game.StepUntil("Table hand 3 won by");
        Game.Tap(Center(ScreenRect("Button_History")));
        Game.StepUntil("Table history shows ");
        Game.StepUntil("Table autoplay finished after 30 hands");
        Game.StepUntil("Table history shows 30 hands");
        Assert.True(Game.Captured.Messages.Count(m => m.StartsWith("Table history shows ", StringComparison.Ordinal)) > 10, "the open history was shown again after each hand");
        Game.Step(3);

        var list = Find<LuaFSVListView>("List_History");
        Assert.Equal(30, list.ItemCount);
        Assert.InRange(list.CreatedCellCount, 8, 12);
        var newest = VisibleRows().First();
        Assert.Equal("第 30 局", newest.Title);
        Assert.Matches(@"^你的牌 (\S+ \S+|—)$", newest.Cards);
        Assert.Matches(@"^公共牌 (\S+ ?){0,5}$", newest.Board);
        Assert.Equal("赢家 " + Winners(30), newest.Winners);
        Assert.Matches(@"^(\+\d+|-\d+|0)$", newest.Delta);
        Game.SaveScreen("table-history.png");

        // Scrolled to its end, the list shows the first hand with the same few cells.
        for (var i = 0; i < 4; i++)
        {
            Game.Drag(Center(ScreenRect("List_History")), new Vector2(0f, -900f));
            Game.Step(40);
        }

        Assert.Contains(VisibleRows(), r => r.Title == "第 1 局");
        Assert.InRange(list.CreatedCellCount, 8, 12);

        // The back button closes the history first, then the table.
        Game.PressBack();
        Game.StepUntil("Table history closed");
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<LuaFSVListView>(includeInactive: true), v => v.sceneObject.name == "List_History");
        Assert.True(Find<Button>("Button_History").sceneObject.activeInHierarchy);
        Assert.DoesNotContain(Game.Captured.Messages, m => m == "Table closed");
        Game.PressBack();
        Game.StepUntil("Table closed");
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    private sealed record Row(string Title, string Cards, string Board, string Winners, string Delta);

    // The rows whose cells are on the screen now, top first.
    private static List<Row> VisibleRows()
    {
        var view = (RectTransform)Find<LuaFSVListView>("List_History").transform;
        var top = Corners(view)[1].Y;
        var bottom = Corners(view)[0].Y;
        return [.. EngineObject.FindObjectsOfType<LuaFSVListViewCell>(includeInactive: false)
            .Select(c => (Cell: c, Y: Corners((RectTransform)c.transform)[1].Y))
            .Where(c => c.Y <= top + 1 && c.Y > bottom)
            .OrderByDescending(c => c.Y)
            .Select(c => new Row(Cell(c.Cell, "Text_Title"), Cell(c.Cell, "Text_Cards"), Cell(c.Cell, "Text_Board"),
                Cell(c.Cell, "Text_Winners"), Cell(c.Cell, "Text_Delta")))];
    }

    private static string Cell(Component cell, string name) => cell.transform.Find(name)!.sceneObject.GetComponent<Text>()!.text;

    // The winners of hand n as the table logged them, one entry per pot, each seat named once with its total.
    private string Winners(int n)
    {
        var line = Game.Captured.Messages.Single(m => m.StartsWith($"Table hand {n} won by ", StringComparison.Ordinal));
        var totals = new List<(string Name, int Amount)>();
        foreach (Match m in WinnerEntry().Matches(line[$"Table hand {n} won by ".Length..]))
        {
            var name = m.Groups[1].Value;
            var amount = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            var at = totals.FindIndex(t => t.Name == name);
            if (at < 0)
            {
                totals.Add((name, amount));
            }
            else
            {
                totals[at] = (name, totals[at].Amount + amount);
            }
        }

        return string.Join(", ", totals.Select(t => t.Name + " +" + t.Amount));
    }

    [GeneratedRegex(@"(\S+) \+(\d+)")]
    private static partial Regex WinnerEntry();

    private static string Label(string button) => Find<Button>(button).transform.Find("Text")!.sceneObject.GetComponent<Text>()!.text;

    private static string SeatText(string name) =>
        Find<RectTransform>("Seat_1").Find(name)!.sceneObject.GetComponent<Text>()!.text;

    // "1990  注 10": the chips behind the seat and, after them, what it has bet in this round.
    private static int SeatChips() => int.Parse(SeatText("Text_Chips").Split(' ')[0], CultureInfo.InvariantCulture);

    private static int SeatBet()
    {
        var parts = SeatText("Text_Chips").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 3 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 0;
    }

    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).First(c => c.sceneObject.name == name);

    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    // The table's panels draw on camera canvases, so a rectangle is placed on the screen through its canvas' camera.
    private static Vector2 ToScreen(RectTransform rect, Vector3 world)
    {
        var canvas = rect.sceneObject.GetComponentInParent<Canvas>()!.rootCanvas;
        return RectTransformUtility.WorldToScreenPoint(canvas.worldCamera, world);
    }

    private static Vector2 Center(RectTransform rect)
    {
        var corners = Corners(rect);
        return ToScreen(rect, (corners[0] + corners[2]) / 2);
    }

    private static RectTransform ScreenRect(string name) => (RectTransform)Find<Component>(name).transform;

    // Left and right ends of the slider's track and its middle height, in screen pixels.
    private static (float Left, float Right, float Y) Track(Slider slider)
    {
        var rect = (RectTransform)slider.transform;
        var corners = Corners(rect);
        var a = ToScreen(rect, corners[0]);
        var b = ToScreen(rect, corners[2]);
        return (a.X, b.X, (a.Y + b.Y) / 2);
    }
}
