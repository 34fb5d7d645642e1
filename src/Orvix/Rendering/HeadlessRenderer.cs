using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>
/// A renderer without a display. Textures and render targets live on the CPU, so uploads, read-backs and
/// screenshots work in tests; every draw of the last frame is recorded in <see cref="Draws"/> and, unless
/// <see cref="Rasterize"/> is off, drawn into its target by a small software rasteriser (alpha blending, scissors,
/// and the CPU forms of registered shaders).
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, CpuTexture> textures = [];
    // Room for a busy screen's draws from the start: the list grew in the middle of play the first time a frame drew
    // more than any before it (a showdown's cards, chips and sparks).
    private readonly List<DrawRecord> draws = new(1024);
    private readonly Stack<Rect> scissors = new();
    private readonly Stack<TextureHandle> targets = new();
    private int nextId;
    private byte[] screen;
    private bool inFrame;
    private Color? pendingClear;

    public HeadlessRenderer(int width = 720, int height = 1280)
    {
        Resize(width, height);
        screen ??= [];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The quads of the current frame (or of the last finished one, until the next begins).</summary>
    public IReadOnlyList<DrawRecord> Draws => draws;

    public int TextureCount => textures.Count;

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        screen = new byte[width * height * 4];
    }

    public void BeginFrame(Color clearColor)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("BeginFrame was called twice without EndFrame.");
        }

        inFrame = true;
        draws.Clear();
        scissors.Clear();
        targets.Clear();
        recording.Clear();
        shaderStack.Clear();

        // Clearing megabytes every frame would dominate a frame that draws nothing; the clear happens when the
        // screen is first written or read.
        pendingClear = clearColor;
    }

    public void EndFrame()
    {
        if (!inFrame)
        {
            throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        }

        if (targets.Count > 0 || scissors.Count > 0 || shaderStack.Count > 0)
        {
            Log.Warning($"Frame ended with {targets.Count} render targets, {scissors.Count} scissors and {shaderStack.Count} shaders still pushed.");
        }

        inFrame = false;
        FrameCount++;
        if (screenRasterised)
        {
            RasterizedScreenFrames++;
            screenRasterised = false;
        }
    }

    public TextureHandle CreateTexture(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var size = width * height * format.BytesPerPixel();
        if (!pixels.IsEmpty && pixels.Length != size)
        {
            throw new ArgumentException($"A {width} x {height} {format} texture takes {size} bytes, not {pixels.Length}.", nameof(pixels));
        }

        var texture = new CpuTexture(width, height, format, isTarget: false);
        pixels.CopyTo(texture.Pixels);
        textures[++nextId] = texture;
        return new TextureHandle(nextId);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> pixels)
    {
        KeepForUsersOf(texture.Id);
        var target = Get(texture);
        if (pixels.Length != target.Pixels.Length)
        {
            throw new ArgumentException($"Texture {texture.Id} takes {target.Pixels.Length} bytes, not {pixels.Length}.", nameof(pixels));
        }

        pixels.CopyTo(target.Pixels);
    }

    public void SetTextureSampling(TextureHandle texture, FilterMode filter, TextureWrapMode wrap)
    {
        KeepForUsersOf(texture.Id);
        var target = Get(texture);
        target.Filter = filter;
        target.Wrap = wrap;
    }

    public void DestroyTexture(TextureHandle texture)
    {
        KeepForUsersOf(texture.Id);
        deferred.Remove(texture.Id);
        textures.Remove(texture.Id);
    }

    public TextureHandle CreateRenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        textures[++nextId] = new CpuTexture(width, height, TextureFormat.RGBA32, isTarget: true);
        return new TextureHandle(nextId);
    }

    public void BeginRenderTarget(TextureHandle target, Color? clearColor)
    {
        if (!textures.TryGetValue(target.Id, out var texture) || !texture.IsTarget)
        {
            throw new ArgumentException(texture is null ? $"Texture {target.Id} does not exist." : $"Texture {target.Id} is not a render target.", nameof(target));
        }

        if (BeginDeferredTarget(target, clearColor))
        {
            targets.Push(target);
            return;
        }

        // Drawn now, over what an earlier pass left in it.
        texture = Get(target);
        targets.Push(target);
        if (clearColor is { } clear)
        {
            Fill(texture.Pixels, clear);
        }
    }

    public void EndRenderTarget()
    {
        if (!targets.TryPop(out _))
        {
            throw new InvalidOperationException("EndRenderTarget without a matching BeginRenderTarget.");
        }

        EndDeferredTarget();
    }

    public void ReadPixels(TextureHandle texture, Span<byte> rgba)
    {
        var source = Get(texture);
        var needed = source.Width * source.Height * 4;
        if (rgba.Length < needed)
        {
            throw new ArgumentException($"Reading texture {texture.Id} needs {needed} bytes.", nameof(rgba));
        }

        source.ToRgba(rgba);
    }

    public void DrawTexturedQuad(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint)
    {
        // Only checked: a draw that is not rasterised must not make a written-down pass draw.
        if (!textures.ContainsKey(texture.Id))
        {
            throw new ArgumentException($"Texture {texture.Id} does not exist.", nameof(texture));
        }

        Record(texture, transform, uv, tint);
        if (!DeferDraw(texture, transform, uv, tint))
        {
            Rasterise(texture, transform, uv, tint);
        }
    }

    public void DrawColoredQuad(in Matrix3x2 transform, Color color)
    {
        Record(TextureHandle.None, transform, Rect.unit, color);
        if (!DeferDraw(TextureHandle.None, transform, Rect.unit, color))
        {
            Rasterise(TextureHandle.None, transform, Rect.unit, color);
        }
    }

    public void PushScissor(Rect rect)
    {
        var clipped = scissors.TryPeek(out var outer) ? Rect.Intersect(outer, rect) : rect;
        scissors.Push(clipped);
    }

    public void PopScissor()
    {
        if (!scissors.TryPop(out _))
        {
            throw new InvalidOperationException("PopScissor without a matching PushScissor.");
        }
    }

    public void BeginShader(string shaderName, ShaderParameters parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (FindCpuShader(shaderName) is null && unknownShadersLogged.Add(shaderName))
        {
            Log.Warning($"Shader '{shaderName}' has no CPU form; drawing unshaded.");
        }

        shaderStack.Push((shaderName, parameters));
    }

    public void EndShader()
    {
        if (!shaderStack.TryPop(out _))
        {
            throw new InvalidOperationException("EndShader without a matching BeginShader.");
        }
    }

    public byte[] CaptureScreen(out int width, out int height)
    {
        ApplyPendingClear();
        width = Width;
        height = Height;
        return (byte[])screen.Clone();
    }

    /// <summary>The CPU copy of a texture: its size, format and pixels as uploaded.</summary>
    public (int Width, int Height, TextureFormat Format, byte[] Pixels) GetTexture(TextureHandle texture)
    {
        var t = Get(texture);
        return (t.Width, t.Height, t.Format, t.Pixels);
    }

    public bool HasTexture(TextureHandle texture) => textures.ContainsKey(texture.Id);

    private void Record(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color color)
    {
        var target = targets.TryPeek(out var t) ? t : TextureHandle.None;
        Rect? scissor = scissors.TryPeek(out var s) ? s : null;
        var shader = shaderStack.TryPeek(out var active) ? active.Name : null;
        draws.Add(new DrawRecord(texture, transform, uv, color, target, scissor, shader));
    }

    private void ApplyPendingClear()
    {
        if (pendingClear is { } clear)
        {
            Fill(screen, clear);
            pendingClear = null;
        }
    }

    // Everything that needs a texture's pixels comes here, so a target's written-down pass is drawn first.
    private CpuTexture Get(TextureHandle texture)
    {
        if (drawingCopies is not null && drawingCopies.TryGetValue(texture.Id, out var kept))
        {
            return kept;
        }

        if (deferred.Count > 0)
        {
            DrawDeferred(texture.Id);
        }

        return textures.TryGetValue(texture.Id, out var t) ? t : throw new ArgumentException($"Texture {texture.Id} does not exist.", nameof(texture));
    }

    private static void Fill(byte[] rgba, Color color)
    {
        Color32 c = color;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            rgba[i] = c.r;
            rgba[i + 1] = c.g;
            rgba[i + 2] = c.b;
            rgba[i + 3] = c.a;
        }
    }
}
