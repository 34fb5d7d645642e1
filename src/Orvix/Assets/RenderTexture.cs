using Orvix.Rendering;

namespace Orvix.Assets;

/// <summary>
/// A texture the renderer draws into. Draw into it by wrapping draws in the renderer's begin/end render target; make
/// it <see cref="active"/> to read it back with <see cref="Texture2D.ReadPixels"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int widthValue;
    private readonly int heightValue;
    private TextureHandle handle;
    private bool mipmapped;
    private bool autoMips = true;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a render texture size.");
        }

        widthValue = width;
        heightValue = height;
        this.depth = depth;
        this.format = format;
    }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads; null means the screen.</summary>
    public static RenderTexture? active
    {
        get => Engine.Current.ActiveRenderTexture is { IsDestroyed: false } target ? target : null;
        set => Engine.Current.ActiveRenderTexture = value;
    }

    public override int width => widthValue;

    public override int height => heightValue;

    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>Whether the target keeps a mipmap chain; the back end builds it after drawing when asked to.</summary>
    public bool useMipMap
    {
        get => mipmapped;
        set
        {
            mipmapped = value;
            ApplySampling();
        }
    }

    /// <summary>Whether the chain is rebuilt each time drawing into the target ends; otherwise <see cref="GenerateMips"/> does it.</summary>
    public bool autoGenerateMips
    {
        get => autoMips;
        set
        {
            autoMips = value;
            ApplySampling();
        }
    }

    /// <summary>The settings the back end gets for this target.</summary>
    public TargetMipmaps Mipmaps => new(mipmapped, autoMips, filterMode, anisoLevel, mipMapBias);

    /// <summary>Rebuilds the mipmaps from the target's current picture (for targets that do not rebuild them on their own).</summary>
    public void GenerateMips()
    {
        if (mipmapped)
        {
            Renderer.GenerateMipmaps(GetNativeHandle());
        }
    }

    internal override bool HasNativeHandle => handle.IsValid;

    public bool IsCreated() => handle.IsValid;

    /// <summary>Creates the renderer's target; drawing or reading creates it as well.</summary>
    public bool Create()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!handle.IsValid)
        {
            handle = Renderer.CreateRenderTarget(widthValue, heightValue);
            ApplySampling();
        }

        return true;
    }

    /// <summary>Frees the renderer's target; it is created again when next used.</summary>
    public void Release()
    {
        if (handle.IsValid)
        {
            Renderer.DestroyTexture(handle);
            handle = default;
        }
    }

    public override TextureHandle GetNativeHandle()
    {
        Create();
        return handle;
    }

    private protected override void OnSamplingChanged() => Renderer.SetTargetMipmaps(handle, Mipmaps);

    protected override void OnDestroyed()
    {
        Release();
    }
}
