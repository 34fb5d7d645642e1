using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

// Render targets that are cleared and redrawn every frame (a video picture, say) would cost the CPU a full
// rasterisation per frame while only the screen's captured frame is ever looked at. So while targets are kept but the
// screen is not drawn, a pass that starts with a clear is only written down; it replaces the target's previous one
// (the clear makes that one invisible) and is drawn the first time anything needs the target's pixels: a draw that
// samples it, a read-back, or another pass drawn into it. A pass must draw what it would have drawn when it was
// recorded, so before anything it samples changes (an upload, a sampling change, a destroy) the pass keeps a copy of
// it as it was; a sampled target that is about to be drawn into again makes the pass draw at once instead.
public sealed partial class HeadlessRenderer
{
    private readonly Dictionary<int, DeferredPass> deferred = [];
    private readonly Stack<DeferredPass?> recording = new();
    private readonly List<DeferredPass> users = [];

    // While a pass draws, the copies it kept stand in for the textures they were taken of.
    private Dictionary<int, CpuTexture>? drawingCopies;

    private bool Defers => RasterizeTargets && !Rasterize;

    /// <summary>Passes written down but not yet drawn, for tests of the deferral.</summary>
    public int DeferredPassCount => deferred.Count;

    private bool BeginDeferredTarget(TextureHandle target, Color? clearColor)
    {
        // Whatever sampled this target so far must be drawn with the content it saw.
        DrawUsersOf(target.Id);
        if (!Defers || clearColor is not { } clear)
        {
            recording.Push(null);
            return false;
        }

        deferred.Remove(target.Id);
        recording.Push(new DeferredPass(target, clear));
        return true;
    }

    private void EndDeferredTarget()
    {
        if (recording.TryPop(out var pass) && pass is not null)
        {
            deferred[pass.Target.Id] = pass;
        }
    }

    /// <summary>Writes the draw into the pass being recorded, if any; false when it is to be drawn now.</summary>
    private bool DeferDraw(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint)
    {
        if (!recording.TryPeek(out var pass) || pass is null)
        {
            return false;
        }

        ShaderParameters? parameters = null;
        string? shader = null;
        if (shaderStack.TryPeek(out var active))
        {
            shader = active.Name;
            parameters = new ShaderParameters();
            active.Parameters.CopyTo(parameters);
            foreach (var sampled in parameters.Textures.Values)
            {
                Use(pass, sampled.GetNativeHandle());
            }
        }

        Use(pass, texture);
        pass.Draws.Add(new DeferredDraw(texture, transform, uv, tint, scissors.TryPeek(out var s) ? s : null, shader, parameters));
        return true;
    }

    // A sampled target is drawn now, so the pass sees it as it is at this point.
    private void Use(DeferredPass pass, TextureHandle texture)
    {
        if (!texture.IsValid)
        {
            return;
        }

        _ = Get(texture);
        pass.Sources.Add(texture.Id);
    }

    private void DrawDeferred(int id)
    {
        if (deferred.Remove(id, out var pass))
        {
            Draw(pass);
        }
    }

    /// <summary>Lets every pass that samples <paramref name="id"/> keep it as it is, before it changes.</summary>
    private void KeepForUsersOf(int id)
    {
        if (deferred.Count == 0)
        {
            return;
        }

        var users = UsersOf(id, withoutCopy: true);
        if (users.Count == 0 || !textures.ContainsKey(id))
        {
            return;
        }

        // A target that is itself written down is drawn first, so the copy holds what the users saw.
        var copy = Get(new TextureHandle(id)).Copy();
        foreach (var pass in users)
        {
            pass.Copies[id] = copy;
        }
    }

    private void DrawUsersOf(int id)
    {
        if (deferred.Count == 0)
        {
            return;
        }

        foreach (var pass in UsersOf(id, withoutCopy: false).ToArray())
        {
            DrawDeferred(pass.Target.Id);
        }
    }

    // Called on every upload, so it reuses one list: a frame that uploads a camera picture allocates nothing here.
    private List<DeferredPass> UsersOf(int id, bool withoutCopy)
    {
        users.Clear();
        foreach (var pass in deferred.Values)
        {
            if (pass.Sources.Contains(id) && !(withoutCopy && pass.Copies.ContainsKey(id)))
            {
                users.Add(pass);
            }
        }

        return users;
    }

    private void Draw(DeferredPass pass)
    {
        var texture = Get(pass.Target);
        Fill(texture.Pixels, pass.Clear);
        var outerCopies = drawingCopies;
        drawingCopies = pass.Copies.Count > 0 ? pass.Copies : null;
        var outerTargets = targets.ToArray();
        var outerScissors = scissors.ToArray();
        var outerShaders = shaderStack.ToArray();
        targets.Clear();
        scissors.Clear();
        shaderStack.Clear();
        targets.Push(pass.Target);
        try
        {
            foreach (var draw in pass.Draws)
            {
                scissors.Clear();
                if (draw.Scissor is { } scissor)
                {
                    scissors.Push(scissor);
                }

                shaderStack.Clear();
                if (draw.Shader is { } name)
                {
                    shaderStack.Push((name, draw.Parameters!));
                }

                Rasterise(draw.Texture, draw.Transform, draw.Uv, draw.Tint);
            }
        }
        finally
        {
            drawingCopies = outerCopies;
            Restore(targets, outerTargets);
            Restore(scissors, outerScissors);
            Restore(shaderStack, outerShaders);
        }
    }

    // ToArray lists a stack top first; pushing back from the bottom rebuilds it.
    private static void Restore<T>(Stack<T> stack, T[] items)
    {
        stack.Clear();
        for (var i = items.Length - 1; i >= 0; i--)
        {
            stack.Push(items[i]);
        }
    }

    private sealed class DeferredPass(TextureHandle target, Color clear)
    {
        public TextureHandle Target { get; } = target;

        public Color Clear { get; } = clear;

        public List<DeferredDraw> Draws { get; } = [];

        public HashSet<int> Sources { get; } = [];

        public Dictionary<int, CpuTexture> Copies { get; } = [];
    }

    private readonly record struct DeferredDraw(TextureHandle Texture, Matrix3x2 Transform, Rect Uv, Color Tint, Rect? Scissor, string? Shader, ShaderParameters? Parameters);
}
