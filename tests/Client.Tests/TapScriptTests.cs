/*
 * Checks how the text of a tap turns into a point and a condition, and how a script plays such
 * taps into an engine. The parsing tests need no engine. The playing test drives frames by hand:
 * BeforeFrame runs ahead of each engine step, log lines reach the script through Write, and a
 * Recorder added as input handler collects what arrives.
 */
using System.Numerics;
using Orvix;
using Orvix.Client;

namespace Client.Tests;

/// <summary>"--tap": taps read from the command line, played through the input queue in order.</summary>
[Collection(EngineCollection.Name)]
public sealed class TapScriptTests
{
    /// <summary>
    /// The text after the first @ picks the condition: a number is a frame, + and a number is a
    /// count of frames to wait, anything else is log text. So "1,2@a@b" waits for "a@b", and the
    /// count is 1 when none is given.
    /// </summary>
    [Theory]
    [InlineData("360,640", 360f, 640f, null, null, 1)]
    [InlineData("10.5,20@120", 10.5f, 20f, 120, null, 1)]
    [InlineData("1,2@+30", 1f, 2f, null, null, 30)]
    [InlineData("1,2@Shop opened", 1f, 2f, null, "Shop opened", 1)]
    [InlineData("1,2@a@b", 1f, 2f, null, "a@b", 1)]
    public void Taps_are_read_with_their_point_and_condition(string text, float x, float y, int? frame, string? log, int after)
    {
        Assert.Equal(new TapScript.Tap(new Vector2(x, y), frame, log, after), TapScript.Parse(text));
    }

    [Theory]
    [InlineData("360")]
    [InlineData("a,b")]
    [InlineData("-1,5")]
    [InlineData("1,2@")]
    [InlineData("1,2@+x")]
    public void A_tap_that_cannot_be_read_is_refused_with_the_option_named(string text)
    {
        Assert.StartsWith("--tap needs", Assert.Throws<CommandLineException>(() => TapScript.Parse(text)).Message, StringComparison.Ordinal);
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--tap", text]));
    }

    [Fact]
    public void Taps_wait_for_their_log_line_then_settle_and_press_and_release_in_order()
    {
        using var engine = Engine.Reset(new EngineOptions { Clock = new ManualClock() });
        var script = new TapScript([TapScript.Parse("100,200@ready"), TapScript.Parse("5,6@+3")]);
        var sent = new List<InputEvent>();
        var handler = new Recorder(sent);
        engine.Input.AddHandler(handler);

        void Frame()
        {
            script.BeforeFrame(engine);
            engine.Step(1.0 / 60);
        }

        for (var i = 0; i < 5; i++)
        {
            Frame();
        }

        // The second tap has no log condition, yet it is held back too: taps wait their turn
        // behind the first.
        Assert.Empty(sent);
        // The condition "ready" is met by part of the line, not the whole of it.
        script.Write(LogLevel.Info, "the shop is ready now");
        // The frames beyond SettleFrames leave room for both presses and releases and the second
        // tap's wait of 3.
        for (var i = 0; i < TapScript.SettleFrames + 8; i++)
        {
            Frame();
        }

        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown, InputEventKind.PointerUp], sent.Select(e => e.Kind));
        Assert.Equal([new Vector2(100, 200), new Vector2(100, 200), new Vector2(5, 6), new Vector2(5, 6)], sent.Select(e => e.Position));
        Assert.True(script.IsFinished);
    }

    private sealed class Recorder(List<InputEvent> sent) : IInputHandler
    {
        public int Priority => 0;

        public bool HandleInput(in InputEvent inputEvent)
        {
            sent.Add(inputEvent);
            return false;
        }
    }
}
