using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

public sealed partial class RaylibRenderer
{
    public void PushScissor(Rect rect)
    {
        RequireDrawing();
        var context = contexts.Peek();
        var bounds = context.Scissors.Count > 0 ? context.Scissors.Peek() : new Rect(0, 0, context.Width, context.Height);
        context.Scissors.Push(Rect.Intersect(bounds, rect));
        ApplyScissor(context);
    }

    public void PopScissor()
    {
        RequireDrawing();
        var context = contexts.Peek();
        if (context.Scissors.Count == 0)
        {
            throw new InvalidOperationException("PopScissor without PushScissor.");
        }

        context.Scissors.Pop();
        ApplyScissor(context);
    }

    /// <summary>
    /// A pixel is kept when its centre lies inside the rectangle, so edges round to the nearest pixel boundary.
    /// Raylib flips y for the current target itself.
    /// </summary>
    private static void ApplyScissor(TargetContext context)
    {
        if (context.Scissors.Count == 0)
        {
            Rl.EndScissorMode();
            return;
        }

        var r = context.Scissors.Peek();
        var x0 = (int)MathF.Floor(r.xMin + 0.5f);
        var y0 = (int)MathF.Floor(r.yMin + 0.5f);
        var x1 = (int)MathF.Floor(r.xMax + 0.5f);
        var y1 = (int)MathF.Floor(r.yMax + 0.5f);
        Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
