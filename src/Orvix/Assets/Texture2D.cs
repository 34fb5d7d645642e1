using Orvix.Rendering;

namespace Orvix.Assets;

/// <summary>
/// A texture with its pixels on the CPU. Pixel rows are stored top row first (image order, as PNG files and the
/// renderer have them), so <c>GetPixel(x, 0)</c> is on the top row. Changes reach the renderer on <see cref="Apply"/>.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private byte[] pixels;
    private int widthValue;
    private int heightValue;
    private TextureFormat formatValue;
    private TextureHandle handle;
    private int uploadedWidth;
    private int uploadedHeight;
    private TextureFormat uploadedFormat;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        Validate(width, height, format);
        widthValue = width;
        heightValue = height;
        formatValue = format;
        pixels = new byte[width * height * format.BytesPerPixel()];
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
    }

    public override int width => widthValue;

    public override int height => heightValue;

    public TextureFormat format => formatValue;

    /// <summary>Only the top level is kept; the renderer builds the rest if it wants them.</summary>
    public int mipmapCount { get; }

    /// <summary>False after <see cref="Apply"/> with makeNoLongerReadable: the CPU copy is dropped.</summary>
    public bool isReadable { get; private set; } = true;

    internal override bool HasNativeHandle => handle.IsValid;

    /// <summary>Changes size and format, clearing the pixels; the renderer's copy follows on <see cref="Apply"/>.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? newFormat = null)
    {
        var target = newFormat ?? formatValue;
        Validate(width, height, target);
        widthValue = width;
        heightValue = height;
        formatValue = target;
        pixels = new byte[width * height * target.BytesPerPixel()];
        isReadable = true;
        return true;
    }

    /// <summary>The older name of <see cref="Reinitialize"/>.</summary>
    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>Sends the CPU pixels to the renderer (creating its copy, or replacing it when size or format changed).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        RequireReadable();
        if (handle.IsValid && (uploadedWidth != widthValue || uploadedHeight != heightValue || uploadedFormat != formatValue))
        {
            Renderer.DestroyTexture(handle);
            handle = default;
        }

        if (handle.IsValid)
        {
            Renderer.UpdateTexture(handle, pixels);
        }
        else
        {
            handle = Renderer.CreateTexture(widthValue, heightValue, formatValue, pixels);
            uploadedWidth = widthValue;
            uploadedHeight = heightValue;
            uploadedFormat = formatValue;
            ApplySampling();
        }

        if (makeNoLongerReadable)
        {
            isReadable = false;
            pixels = [];
        }
    }

    public override TextureHandle GetNativeHandle()
    {
        ThrowIfDestroyed();
        if (!handle.IsValid)
        {
            Apply();
        }

        return handle;
    }

    protected override void OnDestroyed()
    {
        if (handle.IsValid)
        {
            Renderer.DestroyTexture(handle);
            handle = default;
        }

        pixels = [];
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    private void RequireReadable()
    {
        if (!isReadable)
        {
            throw new InvalidOperationException($"Texture '{name}' is not readable: its pixels were released by Apply.");
        }
    }

    private static void Validate(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0 || (long)width * height > ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a texture size.");
        }

        _ = format.BytesPerPixel();
    }
}
