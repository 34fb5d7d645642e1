using System.Numerics;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>Allocation, not time: a canvas where nothing changes must draw without garbage.</summary>
public sealed class StillCanvasAllocationTests : UITestBase
{
    [Fact]
    public void A_still_canvas_draws_frame_after_frame_without_allocating()
    {
        var canvas = CreateCanvas();
        for (var i = 0; i < 50; i++)
        {
            DefaultControls.CreateImage("I", canvas.transform, new Vector2(10f, 10f), Color.white);
            DefaultControls.CreateText("T", canvas.transform, "第1项 A", 10).rectTransform.sizeDelta = new Vector2(60f, 16f);
        }

        var renderer = (HeadlessRenderer)Engine.Renderer;
        var pass = UISystem.Current;
        for (var i = 0; i < 20; i++)
        {
            renderer.BeginFrame(Color.black);
            pass.Render(renderer);
            renderer.EndFrame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            renderer.BeginFrame(Color.black);
            pass.Render(renderer);
            renderer.EndFrame();
        }

        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
