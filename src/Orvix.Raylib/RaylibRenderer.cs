using System.Numerics;
using Orvix.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Orvix.Raylib;

/// <summary>
/// <see cref="IRenderer"/> on Raylib's OpenGL batcher. The engine draws in design pixels into an off-screen screen
/// target; <see cref="Present"/> then scales that frame into the window. Two screen targets take turns, so the last
/// finished frame stays readable for screenshots while the next one is drawn. Use from the thread that opened the
/// window only.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly int glThread = Environment.CurrentManagedThreadId;
    private readonly RenderTexture2D[] screens = new RenderTexture2D[2];
    private readonly TargetContext?[] screenContexts = new TargetContext?[2];
    private int drawing;
    private int finished = -1;
    private bool inFrame;
    private bool disposed;

    /// <summary>Needs an open Raylib window (see <see cref="RaylibWindow"/>).</summary>
    public RaylibRenderer(int width, int height)
    {
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The Raylib renderer needs an open window.");
        }

        // Mirroring transforms are allowed, so faces of either winding must draw.
        Rlgl.DisableBackfaceCulling();
        CreateScreens(width, height);
        foreach (var (name, source) in BuiltInShaders.All)
        {
            RegisterShader(name, source);
        }
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Recreates the screen target for a new design size (the phone turned); the last frame is dropped.</summary>
    public void ResizeScreen(int width, int height)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("The screen cannot change size inside a frame.");
        }

        if (width == Width && height == Height)
        {
            return;
        }

        UnloadScreens();
        CreateScreens(width, height);
    }

    public void BeginFrame(Color clearColor)
    {
        RequireUsable();
        if (inFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice without EndFrame.");
        }

        inFrame = true;
        drawing = finished == 0 ? 1 : 0;
        targets.Clear();
        contexts.Clear();
        contexts.Push(screenContexts[drawing]!.Reset());
        Rl.BeginTextureMode(screens[drawing]);
        Rl.ClearBackground(ToRaylib(clearColor));
        UseBlending();
    }

    public void EndFrame()
    {
        if (!inFrame)
        {
            throw new InvalidOperationException("EndFrame without BeginFrame.");
        }

        if (targets.Count > 0)
        {
            Log.Error("Frame ended with " + targets.Count + " render target(s) still open; they were closed.");
        }

        while (shaders.Count > 0)
        {
            EndShader();
        }

        Rl.EndScissorMode();
        Rl.EndTextureMode();
        inFrame = false;
        targets.Clear();
        contexts.Clear();
        finished = drawing;
    }

    /// <summary>
    /// Shows the last finished frame in the window, letterboxed, and lets Raylib swap buffers, poll input and pace
    /// the frame rate. Drawn even when the engine rendered nothing this step, so the window stays responsive.
    /// </summary>
    internal void Present(Letterbox box)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(RlColor.Black);
        if (finished >= 0)
        {
            var screen = screens[finished].Texture;
            // Render targets are stored bottom row first; a negative source height turns them upright.
            var source = new Rectangle(0, 0, screen.Width, -screen.Height);
            var target = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
            Rl.DrawTexturePro(screen, source, target, Vector2.Zero, 0f, RlColor.White);
        }

        Rl.EndDrawing();
    }

    public void DrawTexturedQuad(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint)
    {
        if (!TryGet(texture, out var entry))
        {
            return;
        }

        var v0 = uv.y;
        var v1 = uv.y + uv.height;
        if (entry.IsTarget)
        {
            v0 = 1f - v0;
            v1 = 1f - v1;
        }

        EmitQuad(entry.Texture.Id, transform, uv.x, v0, uv.x + uv.width, v1, tint);
    }

    public void DrawColoredQuad(in Matrix3x2 transform, Color color) =>
        EmitQuad(Rlgl.GetTextureIdDefault(), transform, 0f, 0f, 1f, 1f, color);

    public byte[] CaptureScreen(out int width, out int height)
    {
        RequireUsable();
        width = Width;
        height = Height;
        var rgba = new byte[width * height * 4];
        if (finished >= 0)
        {
            ReadTexture(screens[finished].Texture, rgba, isTarget: true);
        }

        return rgba;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var entry in textures.Values)
        {
            Unload(entry);
        }

        textures.Clear();
        UnloadShaders();
        UnloadScreens();
    }

    private void EmitQuad(uint textureId, in Matrix3x2 m, float u0, float v0, float u1, float v1, Color tint)
    {
        RequireDrawing();
        var topLeft = Vector2.Transform(Vector2.Zero, m);
        var bottomLeft = Vector2.Transform(Vector2.UnitY, m);
        var bottomRight = Vector2.Transform(Vector2.One, m);
        var topRight = Vector2.Transform(Vector2.UnitX, m);
        var c = ToRaylib(tint);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// OpenGL answers only on the thread that owns its context; a call from any other would corrupt state or crash
    /// in the driver, so it fails here with a reason instead.
    /// </summary>
    private void RequireUsable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Environment.CurrentManagedThreadId != glThread)
        {
            throw new InvalidOperationException(
                "The window's renderer is used from the thread that opened the window only; post the work to the main thread.");
        }
    }

    private void RequireDrawing()
    {
        RequireUsable();
        if (!inFrame && targets.Count == 0)
        {
            throw new InvalidOperationException("Drawing happens between BeginFrame and EndFrame, or into a render target.");
        }
    }

    /// <summary>
    /// Straight alpha for colour, and "over" for alpha itself, so a render target drawn onto transparent ends up
    /// with the coverage it was given rather than coverage squared.
    /// </summary>
    private static void UseBlending()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void CreateScreens(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        for (var i = 0; i < screens.Length; i++)
        {
            screens[i] = Rl.LoadRenderTexture(width, height);
            Rl.SetTextureFilter(screens[i].Texture, TextureFilter.Bilinear);
            screenContexts[i] = new TargetContext(screens[i], width, height);
        }

        Width = width;
        Height = height;
        finished = -1;
    }

    private void UnloadScreens()
    {
        foreach (var screen in screens)
        {
            if (screen.Id != 0)
            {
                Rl.UnloadRenderTexture(screen);
            }
        }

        Array.Clear(screens);
        Array.Clear(screenContexts);
    }

    internal static RlColor ToRaylib(Color color) => new(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
