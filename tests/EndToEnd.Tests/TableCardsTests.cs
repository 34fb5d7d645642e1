using System.IO.Compression;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.DeviceHost;
using Orvix.Particles;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The table's cards and chips as they move: cards dealt from the deck to every seat and the board as card cells
/// showing the card art of the installed update, and the pot's chips flying to the winner with a burst of sparks.
/// Driven on the headless host's fixed clock.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class TableCardsTests : IDisposable
{
    private InProcessGame? game;

    private InProcessGame Game => game!;

    public void Dispose() => game?.Dispose();

    // The installation a fresh phone has after its first start: the packaged 1.0.0 with the latest pack unpacked
    // over it, as the upgrade flow leaves it.
    private void Boot(int autoplay, int seed, bool updated = true, string settings = "{}", int coins = 5000)
    {
        game = new InProcessGame(new DeviceSettings { Language = "zh_CN" }, g =>
        {
            if (updated)
            {
                ZipFile.ExtractToDirectory(CardArtBundleTests.LatestPack(), Path.Combine(g.Root, "persistent"));
            }

            InProcessGame.RememberGuest();
            PlayerPrefs.SetInt("wallet.coins", coins);
            PlayerPrefs.SetInt("table.autoplay", autoplay);
            PlayerPrefs.SetInt("table.seed", seed);
            PlayerPrefs.SetString("table.settings", settings);
        });
        Game.StepUntil("Hall opened");
        Tap("Button_Classic");
        Game.StepUntil("Table opened with 6 seats");
    }

    [Fact]
    public void Cards_leave_the_deck_and_each_cell_ends_on_its_seat_showing_the_card_art()
    {
        Boot(autoplay: 0, seed: 20261224);
        Game.StepUntil(() => Cells().Length == 12, "twelve hole cards on the table");

        // The cards start on the deck and go one after another, so on the first frame nearly all are still there.
        var deck = World(Find<RectTransform>("Deck"));
        Assert.True(Cells().Count(c => Vector2.Distance(World(c), deck) < 1f) >= 11);

        Game.StepUntil(() => Find<Button>("Button_Fold").sceneObject.activeInHierarchy, "the player's turn");
        Game.Step(30);
        foreach (var cell in Cells())
        {
            var slot = Slot(cell);
            Assert.True(Vector2.Distance(World(cell), World(slot)) < 0.5f, $"{cell.sceneObject.name} stands at {World(cell)}, its slot {slot.parent!.sceneObject.name}/{slot.sceneObject.name} at {World(slot)}");
            Assert.Equal(slot.sizeDelta, cell.sizeDelta);
            Assert.Equal(Vector3.One, cell.localScale);
        }

        // Seats that folded before the player's turn sent their cards back to the deck, where they were put away.
        var folded = All<RectTransform>().Where(r => r.sceneObject.name.StartsWith("Seat_", StringComparison.Ordinal)
            && r.Find("Text_Action")!.sceneObject.GetComponent<Text>()!.text == "弃牌").Select(r => r.sceneObject.name).ToArray();
        Assert.NotEmpty(folded);
        Assert.Equal(12 - (2 * folded.Length), Cells().Length);
        Assert.DoesNotContain(Cells(), c => folded.Contains(Slot(c).parent!.sceneObject.name));

        // The player's own two cards show their faces, every other seat's the back, all from the card art.
        Assert.Contains(Game.Captured.Messages, m => m == "Table cards from the card art");
        foreach (var cell in Cells())
        {
            var texture = cell.sceneObject.GetComponent<RawImage>()!.texture;
            Assert.NotNull(texture);
            var own = Slot(cell).parent!.sceneObject.name == "Seat_1";
            var expected = own ? cell.sceneObject.name["Card_".Length..] : "card_back";
            Assert.Equal(expected, texture.name);
        }

        Game.SaveScreen("table-dealt.png");
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void At_the_showdown_the_winners_chips_fly_to_the_winners_seat_and_burst_there()
    {
        // The seed's first hand goes to a showdown; the player's seat plays it on the computer.
        Boot(autoplay: 1, seed: 7);
        Game.StepUntil("Table chips reached seat");
        Assert.Equal(5, Cells().Count(c => Slot(c).parent!.sceneObject.name == "Board"));


        var line = Game.Captured.Messages.First(m => m.StartsWith("Table chips reached seat ", StringComparison.Ordinal));
        var seat = line["Table chips reached seat ".Length..].Split(' ')[0];
        // The chips lie in a pile on the winner's seat, and the sparks come from the pile.
        var winner = Find<RectTransform>("Seat_" + seat);
        var chips = All<RectTransform>().Where(r => r.sceneObject.name == "Chip_" + seat && r.sceneObject.activeInHierarchy).ToArray();
        Assert.Equal(5, chips.Length);
        Assert.All(chips, c =>
        {
            var off = World(c) - World(winner);
            Assert.True(MathF.Abs(off.X) < winner.sizeDelta.X / 2 && MathF.Abs(off.Y) < winner.sizeDelta.Y / 2, $"a chip {off} from the seat's centre");
        });
        Assert.Equal(5, chips.Select(c => MathF.Round(World(c).Y)).Distinct().Count());

        // The seats show the chips after the pot was paid: the table's total is what the six seats sat down with.
        var shown = All<RectTransform>().Where(r => r.sceneObject.name.StartsWith("Seat_", StringComparison.Ordinal))
            .Sum(r => int.Parse(r.Find("Text_Chips")!.sceneObject.GetComponent<Text>()!.text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(6 * 2000, shown);

        var burst = Find<ParticleSystem>("Burst");
        Assert.True(burst.particleCount > 0);
        Assert.True(Vector2.Distance(World((RectTransform)burst.transform), chips.Aggregate(Vector2.Zero, (sum, c) => sum + World(c)) / 5) < 10f);
        Game.Step(3);
        Game.SaveScreen("table-showdown-burst.png");

        // Every card still on the table ends face up: the board and the hands that went to the showdown (autoplay
        // plays faster than the deal, so the last hole cards may land and turn over after the pot is paid).
        Game.Step(60);
        Assert.True(Cells().Length >= 9, $"{Cells().Length} cards on the table");
        Assert.All(Cells(), c => Assert.Equal(c.sceneObject.name["Card_".Length..], c.sceneObject.GetComponent<RawImage>()!.texture?.name));
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Autoplayed_hands_deal_and_pay_out_without_a_script_error()
    {
        // Autoplay moves every frame, so each hand's cards and chips are swept away while still flying.
        Boot(autoplay: 8, seed: 99);
        Game.StepUntil("Table autoplay finished after 8 hands");
        Game.Step(120);

        Assert.Equal(8, Game.Captured.Messages.Count(m => m.StartsWith("Table hand ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Table", StringComparison.Ordinal));

        // The last hand's cards have all landed and its winners' chips lie on their seats.
        Assert.All(Cells(), c => Assert.True(Vector2.Distance(World(c), World(Slot(c))) < 0.5f));
        Assert.Contains(Game.Captured.Messages, m => m.StartsWith("Table chips reached seat ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_update_the_cells_draw_the_cards_and_still_reach_their_seats()
    {
        Boot(autoplay: 0, seed: 20261224, updated: false);
        Game.StepUntil(() => Find<Button>("Button_Fold").sceneObject.activeInHierarchy, "the player's turn");
        Game.Step(30);

        Assert.Contains(Game.Captured.Messages, m => m == "Table cards drawn: the card art has no faces yet");
        // Seats that folded before the player's turn have given their cards back.
        var cells = Cells();
        Assert.All(cells, c => Assert.True(Vector2.Distance(World(c), World(Slot(c))) < 0.5f));
        var own = cells.Where(c => Slot(c).parent!.sceneObject.name == "Seat_1").ToArray();
        Assert.Equal(2, own.Length);
        foreach (var cell in own)
        {
            Assert.Null(cell.sceneObject.GetComponent<RawImage>()!.texture);
            Assert.Matches(@"^([2-9]|10|[JQKA])\n[♦♣♥♠]$", cell.Find("Text")!.sceneObject.GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void Hands_played_at_the_tables_pace_reuse_their_cards_and_chips_and_make_little_garbage()
    {
        // Deep stacks for every seat, the player's too, so all of them play every hand measured; the finger calls or
        // checks and deals the next hand. Six hands first, so the labels have shown most of what they will show.
        Boot(autoplay: 0, seed: 20261224, settings: """{"bots": 5, "small": 5, "big": 10, "buy_in": 200000}""", coins: 10_000_000);
        var finger = new Finger();
        var hands = () => Game.Captured.Messages.Count(m => m.StartsWith("Table hand ", StringComparison.Ordinal));
        Game.StepUntil(() =>
        {
            finger.Move();
            return hands() >= 6;
        }, "six hands played");

        var objects = All<LuaCardCell>().Count() + All<RectTransform>().Count(r => r.sceneObject.name.StartsWith("Chip_", StringComparison.Ordinal));
        var taps = finger.Taps;

        // As a production build runs: the log off, so no log text is built.
        Log.Enabled = false;
        const int Frames = 1800;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            finger.Move();
            Game.Step();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Log.Enabled = true;

        // Several hands were dealt and paid out meanwhile, every one with the objects the first hands made.
        Assert.True(finger.Taps - taps >= 10, $"the finger tapped {finger.Taps - taps} times");
        Assert.Equal(objects, All<LuaCardCell>().Count() + All<RectTransform>().Count(r => r.sceneObject.name.StartsWith("Chip_", StringComparison.Ordinal)));
        // Dealing cards anew per hand cost ~480 B a frame, decoding each face the first time it was dealt several
        // kilobytes, and then new label texts, the hand's wire state, the wallet's file, callbacks, boxed positions
        // and lists growing ~25-40 B. What is left (3.6 B, from run to run within a few hundredths, as Lua's own
        // collector paces its finalisers) is labels whose buffers grow for a longer text than they have shown, and
        // the name of a card dealt for the first time.
        Assert.True(perFrame < 6, $"{perFrame:F3} B allocated per frame of play");
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error);
    }

    // A finger that calls or checks on the player's turn and deals the next hand, through the input queue. It
    // knows the two buttons beforehand, so looking for them allocates nothing in the frames measured.
    private sealed class Finger
    {
        private readonly Button check = Find<Button>("Button_Check");
        private readonly Button next = Find<Button>("Button_Next");
        private int held;
        private Vector2 at;

        public int Taps { get; private set; }

        public void Move()
        {
            if (held > 0)
            {
                if (--held == 0)
                {
                    Engine.Current.Input.Enqueue(InputEvent.PointerUp(0, at));
                }

                return;
            }

            var button = check.sceneObject.activeInHierarchy ? check : next.sceneObject.activeInHierarchy ? next : null;
            if (button is not null)
            {
                at = InProcessGame.ScreenCenter((RectTransform)button.transform);
                Engine.Current.Input.Enqueue(InputEvent.PointerDown(0, at));
                held = 4;
                Taps++;
            }
        }
    }

    private static RectTransform[] Cells() =>
        [.. All<LuaCardCell>().Where(c => c.sceneObject.activeInHierarchy).Select(c => (RectTransform)c.transform)];

    // The slot a cell was dealt to: the layout's card place nearest to it.
    private static RectTransform Slot(RectTransform cell) =>
        All<RectTransform>()
            .Where(r => r.sceneObject.name.StartsWith("Card_", StringComparison.Ordinal) && r.parent?.sceneObject.name is { } p
                && (p == "Board" || p.StartsWith("Seat_", StringComparison.Ordinal)))
            .MinBy(r => Vector2.Distance(World(r), World(cell)))!;

    // Where a rectangle stands on the table, in the panel's own units (the design screen's).
    private static Vector2 World(RectTransform rect)
    {
        var p = Find<RectTransform>("TablePanel").InverseTransformPoint(rect.position);
        return new Vector2(p.X, p.Y);
    }

    private static IEnumerable<T> All<T>() where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true);

    private static T Find<T>(string name) where T : Component => All<T>().First(c => c.sceneObject.name == name);

    private void Tap(string buttonName) => Game.Tap(InProcessGame.Center((RectTransform)Find<Button>(buttonName).transform));
}
