/*
 * Exercises the "every" rules of an input script, which sit beside its ordered steps. Each script
 * is written to a temporary file and loaded by path; log lines then go in through Write and frames
 * pass through Tick. The test never drains the InputQueue, so its pending count is a running total
 * of the finger events queued.
 */
using Orvix;
using Orvix.Client;

namespace Client.Tests;

/// <summary>An input script's standing rules: they answer every matching line, beside the steps in order.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-input-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private InputScript Script(string json)
    {
        var path = Path.Combine(root, "input.json");
        File.WriteAllText(path, json);
        return InputScript.FromFile(path);
    }

    [Fact]
    public void A_rule_taps_once_for_each_line_that_matches_and_the_steps_go_on_in_order()
    {
        var script = Script("""[{"every": "your turn", "wait": 2, "tap": [5, 6]}, {"after": "hand over", "end": true}]""");
        var input = new InputQueue();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                script.Tick(input);
            }
        }

        Frames(5);
        Assert.Equal(0, input.PendingCount);
        // Both lines arrive before the next Tick, so the rule has to count its matches:
        // remembering only that it had matched would leave 2 events, not 4.
        script.Write(LogLevel.Info, "Table: your turn");
        script.Write(LogLevel.Info, "Table: your turn again");
        Frames(20);
        // Two taps, each a finger down and up.
        Assert.Equal(4, input.PendingCount);
        Assert.False(script.Ended);
        // One line holds both texts, and the rule matching it must not stop the ordered step from
        // ending the script.
        script.Write(LogLevel.Info, "the hand over, your turn");
        Frames(20);
        Assert.True(script.Ended);
    }

    [Theory]
    [InlineData("""[{"every": "x", "after": "y", "tap": [1, 2]}]""")]
    [InlineData("""[{"every": "x", "end": true}]""")]
    [InlineData("""[{"every": "", "tap": [1, 2]}]""")]
    public void A_rule_needs_a_text_and_an_action_and_no_order(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => Script(json));
        Assert.Contains("\"every\"", error.Message, StringComparison.Ordinal);
    }
}
