using BenchmarkDotNet.Attributes;
using Orvix.UI;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// A frame of the sample game's classic table in steady play against a frame of its hall (the baseline), both in
/// the real game booted from the client's packaged resources. At the table six seats play: the five computer seats
/// at the table's own pace, the player's seat by a finger that calls or checks whenever its turn comes and deals the
/// next hand when one ends, so frames include the moves, the common cards arriving, the meter, the history and the
/// winner's effects as they come. Other cases show the table while the player thinks, with the hand history's
/// virtualised list over it, and with the player's seat on the computer too (autoplay), where every frame is a
/// move. Figures are per frame; after each run the Lua bytes allocated per frame (collector held
/// off, collectgarbage("count") growth) are printed beside BenchmarkDotNet's managed bytes.
/// </summary>
[MemoryDiagnoser]
public class TableFrameBench
{
    private const int Frames = 600;

    // Deep stacks at the default blinds, so a session lasts for the whole run; the seed makes every run deal alike.
    private const string Settings = """{"bots": 5, "small": 5, "big": 10, "buy_in": 200000}""";

    private BenchGame game = null!;
    private Finger? finger;
    private string name = "";

    [GlobalSetup(Target = nameof(HallFrame))]
    public void SetupHall()
    {
        name = "hall";
        game = Boot(autoplay: 0);
        BenchGame.Quiet();
        Warm();
    }

    [GlobalSetup(Target = nameof(TableFrame))]
    public void SetupTable()
    {
        name = "table";
        game = Boot(autoplay: 0);
        SitDown();
        BenchGame.Quiet();
        Warm();
    }

    [GlobalSetup(Target = nameof(TableFrameWaiting))]
    public void SetupWaiting()
    {
        name = "table, the player's turn";
        game = Boot(autoplay: 0);
        SitDown();
        finger = null;
        if (!game.Host.StepUntil(() => BenchGame.Find<Button>("Button_Fold").sceneObject.activeInHierarchy, 3600))
        {
            throw new InvalidOperationException("the player's turn did not come");
        }

        BenchGame.Quiet();
        Warm();
    }

    [GlobalSetup(Target = nameof(TableFrameHistory))]
    public void SetupHistory()
    {
        name = "table, the history over it";
        game = Boot(autoplay: 0);
        SitDown();
        for (var i = 0; i < 3 * Frames; i++)
        {
            Frame();
        }

        finger = null;
        if (!game.Host.StepUntil(() => BenchGame.Find<Button>("Button_Fold").sceneObject.activeInHierarchy, 3600))
        {
            throw new InvalidOperationException("the player's turn did not come");
        }

        game.Tap("Button_History");
        if (!game.Host.StepUntil(() => EngineObject.FindObjectsOfType<LuaFSVListView>().Any(v => v.sceneObject.name == "List_History"), 600))
        {
            throw new InvalidOperationException("the history did not open; the log ends:\n" + game.LogTail());
        }

        BenchGame.Quiet();
        Warm();
    }

    [GlobalSetup(Target = nameof(TableFrameAutoplay))]
    public void SetupAutoplay()
    {
        name = "table, autoplay";
        game = Boot(autoplay: 100_000);
        SitDown();
        BenchGame.Quiet();
        Warm();
    }

    // Every run of a playing table starts at a new one: the seed deals it the same hands each time, and no run meets
    // a table whose players have gone broke (the computer players' all-ins end a session within a few hundred
    // hands). The other cases take the same (empty) step, so all are measured alike and share the baseline.
    [IterationSetup]
    public void NewTable()
    {
        if (name is not ("table" or "table, autoplay"))
        {
            return;
        }

        // The player's losses come out of the wallet; each table is bought into afresh.
        PlayerPrefs.SetInt("wallet.coins", 10_000_000);
        game.Tap("Button_Back");
        game.Host.Step(30);
        SitDown();
        game.Host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NewTable();

        var lua = BenchGame.LuaBytesPerFrame(Frames, Frame);
        Console.WriteLine($"// {name}: Lua allocated {lua:F0} B per frame over {Frames} frames" + (finger is null ? "" : $"; the finger tapped {finger.Taps} times"));
        game.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void HallFrame() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TableFrame() => Run();

    // The player thinks: the table shows the hand and waits for their tap.
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TableFrameWaiting() => Run();

    // The player looks back over the hands played (the virtualised history list) during their turn.
    [Benchmark(OperationsPerInvoke = Frames)]
    public void TableFrameHistory() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TableFrameAutoplay() => Run();

    private static BenchGame Boot(int autoplay)
    {
        var game = new BenchGame(prefs => prefs
            .Int("wallet.coins", 10_000_000)
            .Int("table.autoplay", autoplay)
            .Int("table.seed", 20261224)
            .String("table.settings", Settings));
        game.StepUntilLogged("Hall opened");
        return game;
    }

    private void SitDown()
    {
        game.Tap("Button_Classic");
        if (!game.Host.StepUntil(() => EngineObject.FindObjectsOfType<Button>(includeInactive: true).Any(b => b.sceneObject.name == "Button_Fold"), 600))
        {
            throw new InvalidOperationException("the table did not open; the log ends:\n" + game.LogTail());
        }

        finger = name == "table" ? new Finger(game) : null;
    }

    // Long enough for pools, glyph atlases, Lua's caches and the JIT to settle: several hands at the table.
    private void Warm()
    {
        for (var i = 0; i < 3 * Frames; i++)
        {
            Frame();
        }
    }

    private void Run()
    {
        for (var i = 0; i < Frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Hands the finger has dealt since the table opened (taps on the next-hand button).</summary>
    internal int Deals => finger?.Deals ?? 0;

    /// <summary>One frame of the case set up: the finger's move, if it plays, and the engine's step.</summary>
    internal void Frame()
    {
        finger?.Move();
        game.Host.Step();
    }

    /// <summary>The player's finger: taps call or check on the player's turn and the next-hand button after a hand, through the input queue.</summary>
    private sealed class Finger(BenchGame game)
    {
        private readonly Button check = BenchGame.Find<Button>("Button_Check");
        private readonly Button next = BenchGame.Find<Button>("Button_Next");
        private int held;
        private System.Numerics.Vector2 at;

        public int Taps { get; private set; }

        public int Deals { get; private set; }

        public void Move()
        {
            if (held > 0)
            {
                if (--held == 0)
                {
                    game.Host.Engine.Input.Enqueue(InputEvent.PointerUp(0, at));
                }

                return;
            }

            var button = check.sceneObject.activeInHierarchy ? check : next.sceneObject.activeInHierarchy ? next : null;
            if (button is not null)
            {
                at = game.ScreenCenter((RectTransform)button.transform);
                game.Host.Engine.Input.Enqueue(InputEvent.PointerDown(0, at));
                held = 4;
                Taps++;
                if (button == next)
                {
                    Deals++;
                }
            }
        }
    }
}
