using Orvix.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

public sealed partial class RaylibRenderer
{
    // Raylib's texture mode does not nest (ending one returns to the window), so the renderer keeps its own stack of
    // targets and their scissor rectangles and re-enters the outer one by hand.
    private readonly Stack<int> targets = new();
    private readonly Stack<TargetContext> contexts = new();

    /// <summary>
    /// Draws into <paramref name="target"/> until <see cref="EndRenderTarget"/>. Outside a frame too: a component
    /// that fills a target in its update (video converted as it arrives) draws it there and then, on the window's
    /// thread, and the window's own framebuffer is bound again once the last target ends.
    /// </summary>
    public void BeginRenderTarget(TextureHandle target, Color? clearColor)
    {
        RequireUsable();
        var entry = Require(target);
        if (entry.Context is not { } context)
        {
            throw new ArgumentException("Handle " + target.Id + " is a texture, not a render target.", nameof(target));
        }

        if (targets.Contains(target.Id))
        {
            throw new InvalidOperationException("Render target " + target.Id + " is already being drawn into.");
        }

        if (!inFrame && targets.Count == 0)
        {
            contexts.Clear();
            UseBlending();
        }

        targets.Push(target.Id);
        contexts.Push(context.Reset());
        Resume(context);
        if (clearColor is { } clear)
        {
            Rl.ClearBackground(ToRaylib(clear));
        }
    }

    public void EndRenderTarget()
    {
        if (targets.Count == 0)
        {
            throw new InvalidOperationException("EndRenderTarget without BeginRenderTarget.");
        }

        var ended = targets.Pop();
        contexts.Pop();
        if (contexts.Count > 0)
        {
            Resume(contexts.Peek());
        }
        else
        {
            // A pass outside the frame is over: draw what it batched and go back to the window's framebuffer.
            Rl.EndScissorMode();
            Rl.EndTextureMode();
        }

        AfterTargetDrawn(ended);
    }

    /// <summary>Makes <paramref name="context"/> the drawing target again, with its own scissor.</summary>
    private static void Resume(TargetContext context)
    {
        Rl.EndScissorMode();
        Rl.BeginTextureMode(context.Texture);
        ApplyScissor(context);
    }

    private sealed class TargetContext(RenderTexture2D texture, int width, int height)
    {
        public RenderTexture2D Texture { get; } = texture;

        public int Width { get; } = width;

        public int Height { get; } = height;

        /// <summary>Each entry is already intersected with the ones below it.</summary>
        public Stack<Rect> Scissors { get; } = new();

        /// <summary>Ready to be entered afresh: scissors an unbalanced pass left behind are dropped.</summary>
        public TargetContext Reset()
        {
            Scissors.Clear();
            return this;
        }
    }
}
