using System.Numerics;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>Allocation, not time: a canvas where nothing changes must draw without garbage.</summary>
public sealed class StillCanvasAllocationTests : UITestBase
{
    // Several canvases stand for panels opened above the hall: their drawing order is sorted every frame.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_still_screen_draws_frame_after_frame_without_allocating(int canvases)
    {
        for (var c = 0; c < canvases; c++)
        {
            var canvas = CreateCanvas();
            canvas.sortingOrder = canvases - c;
            for (var i = 0; i < 50; i++)
            {
                DefaultControls.CreateImage("I", canvas.transform, new Vector2(10f, 10f), Color.white);
                DefaultControls.CreateText("T", canvas.transform, "第1项 A", 10).rectTransform.sizeDelta = new Vector2(60f, 16f);
            }
        }

        var renderer = (HeadlessRenderer)Engine.Renderer;
        var pass = UISystem.Current;
        for (var i = 0; i < 20; i++)
        {
            renderer.BeginFrame(Color.black);
            pass.Render(renderer);
            renderer.EndFrame();
        }

        // The runtime may allocate on this thread once, a few kilobytes in one of the first frames after the warm-up,
        // at a moment of its own choosing (seen with tiered compilation on and off). Garbage the canvas makes shows in
        // every window of frames, so a still canvas must reach a window that allocates nothing.
        var allocated = new long[10];
        for (var window = 0; window < allocated.Length; window++)
        {
            allocated[window] = AllocatedOver100Frames(renderer, pass);
            if (allocated[window] == 0)
            {
                return;
            }
        }

        Assert.Fail("Every window of 100 still frames allocated: " + string.Join(", ", allocated) + " bytes.");
    }

    private static long AllocatedOver100Frames(HeadlessRenderer renderer, UISystem pass)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            renderer.BeginFrame(Color.black);
            pass.Render(renderer);
            renderer.EndFrame();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
