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
        // Spares left by other tests on this thread would be handed out first.
        SpareMeshBuffers.Forget();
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

    [Fact]
    public void A_screen_built_again_gives_each_label_the_buffers_of_the_label_in_its_place()
    {
        var canvas = CreateCanvas();
        Label(canvas, "warm");
        Draw();

        // A short label before a long one, as a screen's name above its description: torn down and built again in
        // the same order, the long one must not be handed the short one's buffers. Each attempt starts without
        // spares, so none grown by an earlier attempt fits by chance.
        var text = System.Text.Encoding.UTF8.GetBytes(Long + Long);
        var costs = new List<long>();
        for (var attempt = 0; attempt < 3 && !costs.Contains(0); attempt++)
        {
            SpareMeshBuffers.Forget();
            var shortLabel = Label(canvas, "title");
            shortLabel.SetTextUtf8("短"u8);
            var longLabel = Label(canvas, "body");
            longLabel.SetTextUtf8(text);
            Draw();
            EngineObject.DestroyImmediate(shortLabel.sceneObject);
            EngineObject.DestroyImmediate(longLabel.sceneObject);

            var title = Label(canvas, "title");
            title.SetTextUtf8("短"u8);
            var body = Label(canvas, "body");
            body.SetTextUtf8(text);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Draw();
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(1, title.visibleGlyphCount);
            Assert.True(body.lines.Count > 2);
            EngineObject.DestroyImmediate(title.sceneObject);
            EngineObject.DestroyImmediate(body.sceneObject);
        }

        Assert.True(costs.Contains(0), "building the screen again allocated " + string.Join(", ", costs) + " B");
    }

    [Fact]
    public void A_label_takes_the_text_buffer_of_a_destroyed_one_and_the_destroyed_one_keeps_its_text()
    {
        SpareMeshBuffers.Forget();
        var canvas = CreateCanvas();
        var gone = Label(canvas, "gone");
        gone.SetTextUtf8("底池 120000"u8);
        EngineObject.DestroyImmediate(gone.sceneObject);
        Assert.Equal("底池 120000", gone.text);

        var costs = new List<long>();
        for (var attempt = 0; attempt < 3 && !costs.Contains(0); attempt++)
        {
            var next = Label(canvas, "next");
            var before = GC.GetAllocatedBytesForCurrentThread();
            next.SetTextUtf8("底池 130000"u8);
            costs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal("底池 130000", next.text);
            EngineObject.DestroyImmediate(next.sceneObject);
        }

        Assert.True(costs.Contains(0), "a new label's first text allocated " + string.Join(", ", costs) + " B");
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
