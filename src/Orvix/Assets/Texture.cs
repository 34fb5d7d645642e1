using System.Numerics;
using Orvix.Rendering;

namespace Orvix.Assets;

/// <summary>Something the renderer can sample: a CPU-backed texture or a render target.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode filter = FilterMode.Bilinear;
    private TextureWrapMode wrap = TextureWrapMode.Clamp;
    private int aniso = 1;
    private float bias;

    public abstract int width { get; }

    public abstract int height { get; }

    public Vector2 texelSize => new(1f / width, 1f / height);

    public FilterMode filterMode
    {
        get => filter;
        set
        {
            filter = value;
            ApplySampling();
        }
    }

    public TextureWrapMode wrapMode
    {
        get => wrap;
        set
        {
            wrap = value;
            ApplySampling();
        }
    }

    /// <summary>Acted on by the window's back end for render targets; the headless renderer samples without anisotropy.</summary>
    public int anisoLevel
    {
        get => aniso;
        set
        {
            aniso = value;
            ApplySampling();
        }
    }

    /// <summary>Shifts the mipmap level sampled (negative: sharper); acted on for render targets by the window's back end.</summary>
    public float mipMapBias
    {
        get => bias;
        set
        {
            bias = value;
            ApplySampling();
        }
    }

    /// <summary>The renderer that holds this texture's GPU copy (the engine's at creation).</summary>
    internal IRenderer Renderer { get; } = Engine.Current.Renderer;

    /// <summary>The renderer's handle, creating the GPU copy first if there is none yet.</summary>
    public abstract TextureHandle GetNativeHandle();

    /// <summary>Whether the renderer already holds a copy.</summary>
    internal abstract bool HasNativeHandle { get; }

    private protected void ApplySampling()
    {
        if (HasNativeHandle && !IsDestroyed)
        {
            Renderer.SetTextureSampling(GetNativeHandle(), filter, wrap);
            OnSamplingChanged();
        }
    }

    /// <summary>After the sampling has reached the renderer: a render target hands over its mipmap settings too.</summary>
    private protected virtual void OnSamplingChanged()
    {
    }
}
