/*
 * Measures whether a Lua script that changes four label texts every frame causes managed
 * allocations once everything is warm. The labels are handed to Lua as a global list, the script's
 * frame function sets their texts, and Step advances the engine after each call. After a warm-up,
 * allocation is counted in windows of frames, and the final texts are then compared between Lua
 * and the labels.
 */
using System.Numerics;
using Orvix;
using Orvix.Lua;
using Orvix.UI;
using Shell.Tests.App;

namespace Shell.Tests.lua;

/// <summary>Scripts set labels' texts as strings; a new number every frame must not become managed garbage.</summary>
public sealed class LabelTextFromLuaTests : ShellEngineTestBase
{
    /// <summary>
    /// The labels global is a .NET list, so its indices start at 0. In the first frame n is 1007,
    /// giving "1007", "底池 3021" and 7.5, and nil for the status because n is odd.
    /// </summary>
    private const string Script = """
        local chips, pot, bet, status = labels[0], labels[1], labels[2], labels[3]
        local n = 1000
        function frame()
            n = n + 7
            chips.text = tostring(n)
            pot.text = '底池 ' .. (n * 3)
            bet.text = n % 500 + 0.5
            status.text = (n % 2 == 0) and '轮到 玩家一  跟注 ' .. n or nil
        end
        function shown() return chips.text, pot.text, bet.text, status.text end
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void New_number_texts_from_a_script_are_shown_without_managed_garbage_once_warm(bool native)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var labels = new List<Text>();
        for (var i = 0; i < 4; i++)
        {
            var label = DefaultControls.CreateText("Label" + i, canvas.transform, "", 24);
            label.rectTransform.sizeDelta = new Vector2(400f, 40f);
            labels.Add(label);
        }

        // Where the native entry is unavailable, the true case runs with it switched off.
        using var env = new LuaEnv { UseNativeEntry = native && LuaEnv.NativeEntryAvailable };
        env.SetGlobal("labels", labels);
        env.DoString(Script);
        var frame = env.GetGlobal<Action>("frame")!;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                frame();
                Step();
            }
        }

        // Every digit, the texts' own characters and the buffers at their full length, before anything is counted.
        Frames(200);
        // One window of exactly zero bytes is enough. A stray one-off allocation spoils a single
        // window, while garbage made on each frame would show in all ten.
        var allocated = new long[10];
        for (var window = 0; window < allocated.Length; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(100);
            allocated[window] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated[window] == 0)
            {
                break;
            }
        }

        Assert.True(allocated.Contains(0), "Every window of 100 frames allocated: " + string.Join(", ", allocated) + " bytes.");
        var shown = env.DoString("return shown()");
        Assert.Equal(shown, labels.Select(l => (object?)l.text));
        // Both labels must come from the same frame: after 300 frames n is 3100 and the pot reads
        // 9300.
        Assert.Equal("底池 " + (long.Parse(labels[0].text, System.Globalization.CultureInfo.InvariantCulture) * 3).ToString(System.Globalization.CultureInfo.InvariantCulture), labels[1].text);
        Assert.Contains(".5", labels[2].text, StringComparison.Ordinal);
        Assert.True(labels.All(l => l.visibleGlyphCount > 0 || l.text.Length == 0));
    }
}
