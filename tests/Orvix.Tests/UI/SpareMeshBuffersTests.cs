using System.Numerics;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>A screen that closes hands its labels' grown buffers to the labels of the next one.</summary>
public sealed class SpareMeshBuffersTests : UITestBase
{
    private const string Long = "第一行的文字很长很长 A label long enough to need a few lines of its own";

    [Fact]
    public void A_label_made_after_one_was_destroyed_reuses_its_buffers_and_shows_only_its_own_text()
    {
        var canvas = CreateCanvas();
        // The glyphs are in the atlas before anything is measured.
        Label(canvas, "warm");
        Draw();

        // A label whose buffers start empty grows them as it is first built.
        var grown = Label(canvas, "grown");
        var fresh = BuildCost(grown);

        // Each label after a destroyed one builds with its buffers: its mesh, layouts and the pages of its quads. The
        // runtime may allocate on this thread once at a moment of its own choosing, so one of three must cost nothing.
        var costs = new List<long>();
        Text next = grown;
        for (var attempt = 0; attempt < 3 && !costs.Contains(0); attempt++)
        {
            EngineObject.DestroyImmediate(next.sceneObject);
            next = Label(canvas, "next");
            Assert.Empty(next.lines);
            costs.Add(BuildCost(next));
        }

        Assert.True(costs.Contains(0), $"the first label's build allocated {fresh} B, the ones after it " + string.Join(", ", costs) + " B");

        next.text = "短";
        Draw();
        Assert.Single(next.lines);
        Assert.Equal(1, next.visibleGlyphCount);
    }

    private Text Label(Canvas canvas, string name)
    {
        var text = DefaultControls.CreateText(name, canvas.transform, Long, 12);
        text.rectTransform.sizeDelta = new Vector2(120f, 200f);
        return text;
    }

    private long BuildCost(Text label)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        var cost = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(label.lines.Count > 1);
        return cost;
    }

    private void Draw()
    {
        var renderer = (HeadlessRenderer)Engine.Renderer;
        renderer.BeginFrame(Color.black);
        UISystem.Current.Render(renderer);
        renderer.EndFrame();
    }
}
