/*
 * Runs the client as a separate process with a JSON input script, then checks its exit code, its
 * output and the playerprefs.json left in the data folder. Play adds the guest sign-in where it is
 * needed and writes the script to a file; Pref reads one saved value back. Two runs on the same
 * data folder share their state, which the daily card test depends on. The refusal tests feed in
 * bad scripts, both straight to the parser and through the client's command line.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix.Client;
using Orvix.Testing;

namespace Client.Tests;

/// <summary>
/// The sample game's settings and daily-bonus screens, driven from the hall by a scripted finger in the client
/// process; what they did is read back from the player preferences they saved.
/// </summary>
public sealed class SampleScreensTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-screens-" + Guid.NewGuid().ToString("N"));

    public SampleScreensTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind, so cleaning up
        // does not fail a test that has already finished.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Plays the script after signing in as guest, which a second start on the same data remembers.</summary>
    private (int Code, string Output, string Error) Play(string data, string script, params string[] more)
    {
        // A saved account.provider is the sign of an earlier sign-in. Adding the step again would
        // leave the script waiting for a sign-in line that a remembered account does not bring.
        if (!File.Exists(Path.Combine(data, "playerprefs.json")) || !File.ReadAllText(Path.Combine(data, "playerprefs.json")).Contains("account.provider", StringComparison.Ordinal))
        {
            // Trimming first makes [1..] cut exactly the opening bracket, so the caller's steps
            // follow the sign-in step in the same array. The script must therefore be a JSON array
            // with at least one step.
            script = "[{\"after\": \"Sign-in screen shown\", \"wait\": 10, \"tap\": [360, 920]}," + script.TrimStart()[1..];
        }

        var path = Path.Combine(root, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, script);
        return ClientProcess.Run(["--boot", "game", "--headless", "--frames", "3000", "--input", path, "--data-dir", data, .. more]);
    }

    /// <summary>
    /// Each preference is an object whose data sits under "value". A missing key gives null, and
    /// the callers' cast to int then throws instead of passing as 0.
    /// </summary>
    private static JsonNode? Pref(string data, string key) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "playerprefs.json")))?[key]?["value"];

    [Fact]
    public void Settings_switch_sound_off_and_keep_the_bet_range_dragged_with_the_finger()
    {
        var data = Path.Combine(root, "data");
        // The "after" texts hold a step back until the client has logged that the screen is open,
        // so a tap cannot land on the screen before it.
        var (code, output, error) = Play(data, """
            [
              {"after": "Hall opened", "wait": 10, "tap": [504, 1210]},
              {"after": "Settings opened", "wait": 10, "drag": [[160, 530], [200, 530], [240, 530], [280, 530], [320, 530]]},
              {"wait": 40, "tap": [530, 300]},
              {"wait": 10, "end": true}
            ]
            """);

        Assert.True(code == 0, error);
        Assert.Contains("Settings opened", output, StringComparison.Ordinal);
        // Both values are read from disk once the process has ended, so they show that the choices
        // were saved and not merely displayed.
        Assert.Equal(0, (int)Pref(data, "settings.sound")!);
        Assert.Equal(4, (int)Pref(data, "settings.bet_low")!);
    }

    [Fact]
    public void Scratching_the_daily_card_pays_the_prize_once_a_day()
    {
        var data = Path.Combine(root, "data");
        var stroke = new List<int[]>();
        // Builds a zigzag of 7 rows with 13 points each: x runs from 270 to 450 in steps of 15, y
        // from 450 to 582 in steps of 22. Odd rows are reversed so that the finger never jumps
        // back across the card: row 0 ends at (450, 450) and row 1 starts at (450, 472).
        for (var row = 0; row < 7; row++)
        {
            var xs = Enumerable.Range(0, 13).Select(i => 270 + (15 * i));
            stroke.AddRange((row % 2 == 0 ? xs : xs.Reverse()).Select(x => new[] { x, 450 + (22 * row) }));
        }

        var script = JsonSerializer.Serialize(new object[]
        {
            new { after = "Hall opened", wait = 10, tap = new[] { 216, 1210 } },
            new { after = "Daily bonus opened", wait = 10, drag = stroke },
            new { after = "Daily bonus scratched open", wait = 5, end = true },
        });

        var (code, output, error) = Play(data, script);
        Assert.True(code == 0, error);
        Assert.Contains("中心区域擦除完成 : ", output, StringComparison.Ordinal);
        Assert.Equal(128500, (int)Pref(data, "wallet.coins")!);

        // The same day again: the card still scratches open, the coins stay.
        (code, output, error) = Play(data, script);
        Assert.True(code == 0, error);
        Assert.Contains("Daily bonus scratched open", output, StringComparison.Ordinal);
        Assert.Equal(128500, (int)Pref(data, "wallet.coins")!);
    }

    [Theory]
    [InlineData("[{\"tap\": [1]}]", "step 1: a point is [x, y] in screen pixels.")]
    [InlineData("[{\"wait\": 3}]", "step 1 needs exactly one of \"tap\", \"drag\", \"key\" and \"end\".")]
    [InlineData("[{\"end\": true}, {\"key\": \"Escape\", \"tap\": [1, 2]}]", "step 2 needs exactly one of")]
    [InlineData("[{\"key\": \"Nope\"}]", "step 1: \"key\" needs a key name such as \"Escape\".")]
    [InlineData("[{\"drag\": [[1, 2]]}]", "step 1: \"drag\" needs two points or more.")]
    [InlineData("[{\"tap\": [1, 2], \"colour\": 3}]", "step 1: unknown key \"colour\".")]
    [InlineData("{\"tap\": [1, 2]}", "an input script is a JSON array of steps.")]
    [InlineData("[{\"tap\": [1, 2]", "")]
    public void Malformed_input_scripts_are_refused_naming_the_step(string text, string message)
    {
        var path = Path.Combine(root, "input.json");
        File.WriteAllText(path, text);

        var error = Assert.Throws<InvalidDataException>(() => InputScript.FromFile(path));

        // The message has to open with the script's path, so a refusal names the file as well as
        // the step.
        Assert.StartsWith(path + ":", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_input_script_stops_the_client_before_it_starts()
    {
        var path = Path.Combine(root, "input.json");
        File.WriteAllText(path, "[{\"tap\": \"here\"}]");

        var (code, _, error) = ClientProcess.Run("--scene", "demo", "--headless", "--input", path);

        // A malformed script counts as a bad command line, hence exit code 2 and not the 1 used
        // for trouble with the machine.
        Assert.Equal(2, code);
        Assert.Contains("input.json: step 1: a point is [x, y] in screen pixels.", error, StringComparison.Ordinal);
    }
}
