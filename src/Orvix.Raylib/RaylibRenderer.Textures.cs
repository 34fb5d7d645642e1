/*
 * Keeps the table of GPU textures and render targets behind the integer handles given to callers.
 * Creation uploads or allocates on the GPU, sets bilinear clamped sampling and records an entry;
 * later calls look that entry up, through Require where a missing handle is an error and through
 * TryGet where drawing should go on without it. Raylib batches quads, so updating, reading or
 * destroying a texture first draws what is waiting. Plain textures and targets share the table,
 * and the entry's Target decides how pixels are read and memory is freed.
 */
using Orvix.Assets;
using Orvix.Rendering;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

public sealed partial class RaylibRenderer
{
    private readonly Dictionary<int, TextureEntry> textures = [];
    /// <summary>
    /// Handle ids are not given out again after a destroy, so an id stays here for the renderer's
    /// lifetime.
    /// </summary>
    private readonly HashSet<int> reportedMissing = [];
    /// <summary>
    /// Conversion buffer shared by CreateTexture and UpdateTexture; it goes to ToGpu by ref, so the
    /// array can be replaced there and kept for later uploads.
    /// </summary>
    private byte[]? uploadScratch;
    private int nextHandle;

    public unsafe TextureHandle CreateTexture(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
    {
        RequireUsable();
        PixelLayout.CheckSize(width, height, format, pixels.Length);
        var gpu = PixelLayout.ToGpu(format, pixels, ref uploadScratch);
        Texture2D texture;
        fixed (byte* data = gpu)
        {
            // The image only borrows the pinned bytes, so the upload must happen inside the fixed
            // block and the image is not unloaded.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelLayout.GpuFormat(format) };
            texture = Rl.LoadTextureFromImage(image);
        }

        if (texture.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width}x{height} {format} texture.");
        }

        var entry = new TextureEntry(texture, format, null, null);
        ApplySampling(entry, FilterMode.Bilinear, TextureWrapMode.Clamp);
        return Add(entry);
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> pixels)
    {
        var entry = Require(texture);
        if (entry.IsTarget)
        {
            throw new InvalidOperationException("A render target's pixels come from drawing into it, not from the CPU.");
        }

        // Size and format are those fixed at creation: an update replaces the whole picture and
        // cannot resize it.
        PixelLayout.CheckSize(entry.Texture.Width, entry.Texture.Height, entry.Format, pixels.Length);
        var gpu = PixelLayout.ToGpu(entry.Format, pixels, ref uploadScratch);
        // Quads already batched with the old pixels must be drawn before the texture changes under them.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* data = gpu)
        {
            Rl.UpdateTexture(entry.Texture, data);
        }
    }

    public void SetTextureSampling(TextureHandle texture, FilterMode filter, TextureWrapMode wrap) =>
        ApplySampling(Require(texture), filter, wrap);

    public void DestroyTexture(TextureHandle texture)
    {
        // Textures that outlive the window were freed with it.
        if (disposed)
        {
            // This must come before RequireUsable, which throws once the renderer is disposed.
            return;
        }

        RequireUsable();
        // An unknown or already destroyed handle is ignored here, whereas Require would throw.
        if (!textures.Remove(texture.Id, out var entry))
        {
            return;
        }

        mipmapSettings.Remove(texture.Id);

        if (targets.Contains(texture.Id))
        {
            throw new InvalidOperationException("A render target cannot be destroyed while drawing into it.");
        }

        // Waiting quads refer to the texture by its GL id, so they are drawn while it still
        // exists.
        Rlgl.DrawRenderBatchActive();
        Unload(entry);
    }

    public TextureHandle CreateRenderTarget(int width, int height)
    {
        RequireUsable();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var target = Rl.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width}x{height} render target.");
        }

        // A fresh framebuffer's contents are undefined; targets start transparent, as on the CPU.
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rl.EndTextureMode();
        // EndTextureMode went back to the window's framebuffer, so inside a frame the target that
        // was being drawn into is bound again with its scissor.
        if (inFrame)
        {
            Resume(contexts.Peek());
        }

        var entry = new TextureEntry(target.Texture, TextureFormat.RGBA32, target, new TargetContext(target, width, height));
        ApplySampling(entry, FilterMode.Bilinear, TextureWrapMode.Clamp);
        return Add(entry);
    }

    public void ReadPixels(TextureHandle texture, Span<byte> rgba)
    {
        var entry = Require(texture);
        // Four bytes per pixel whatever the stored format: a 4x2 texture needs exactly 32.
        var expected = entry.Texture.Width * entry.Texture.Height * 4;
        if (rgba.Length != expected)
        {
            throw new ArgumentException($"The texture needs {expected} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        Rlgl.DrawRenderBatchActive();
        ReadTexture(entry.Texture, rgba, entry.IsTarget);
    }

    /// <summary>The texture's pixels as RGBA, top row first; GL keeps a render target's bottom row first.</summary>
    private static unsafe void ReadTexture(Texture2D texture, Span<byte> rgba, bool isTarget)
    {
        // Raylib allocates this copy in native memory, which the finally block frees even when the
        // conversion or copy throws.
        var image = Rl.LoadImageFromTexture(texture);
        try
        {
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        if (isTarget)
        {
            // The stride is one RGBA row, 16 bytes for a width of 4.
            PixelLayout.FlipRows(rgba, texture.Width * 4);
        }
    }

    private TextureHandle Add(TextureEntry entry)
    {
        // Incremented before use, so the first handle is 1.
        var handle = new TextureHandle(++nextHandle);
        textures.Add(handle.Id, entry);
        return handle;
    }

    private TextureEntry Require(TextureHandle texture)
    {
        RequireUsable();
        return textures.TryGetValue(texture.Id, out var entry)
            ? entry
            : throw new ArgumentException("No texture has the handle " + texture.Id + "; it was never created or is destroyed.", nameof(texture));
    }

    /// <summary>Drawing with a texture that is gone draws nothing and is reported once, not once per frame.</summary>
    private bool TryGet(TextureHandle texture, out TextureEntry entry)
    {
        // On false the entry is null despite its type, so callers must test the result first.
        if (textures.TryGetValue(texture.Id, out entry!))
        {
            return true;
        }

        if (reportedMissing.Add(texture.Id))
        {
            Log.Error("Drawing with texture handle " + texture.Id + ", which does not exist; nothing is drawn.");
        }

        return false;
    }

    /// <summary>
    /// Filter or wrap values not listed fall back to bilinear and clamp.
    /// </summary>
    private static void ApplySampling(TextureEntry entry, FilterMode filter, TextureWrapMode wrap)
    {
        Rl.SetTextureFilter(entry.Texture, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(entry.Texture, wrap switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
    }

    private static void Unload(TextureEntry entry)
    {
        if (entry.Target is { } target)
        {
            // This frees the framebuffer together with its colour texture, so entry.Texture must
            // not be unloaded as well.
            Rl.UnloadRenderTexture(target);
        }
        else
        {
            Rl.UnloadTexture(entry.Texture);
        }
    }

    /// <summary>
    /// Target and Context are both set for a render target and both null for a plain texture.
    /// </summary>
    private sealed record TextureEntry(Texture2D Texture, TextureFormat Format, RenderTexture2D? Target, TargetContext? Context)
    {
        public bool IsTarget => Target is not null;
    }
}
