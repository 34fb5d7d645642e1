using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>What a <see cref="CpuShader"/> gets for one pixel.</summary>
public readonly struct CpuShaderInput
{
    private readonly HeadlessRenderer renderer;

    internal CpuShaderInput(HeadlessRenderer renderer, TextureHandle mainTexture, Vector2 uv, Color tint, ShaderParameters parameters, Vector2 position)
    {
        this.renderer = renderer;
        Position = position;
        MainTexture = mainTexture;
        Uv = uv;
        Tint = tint;
        Parameters = parameters;
    }

    /// <summary>The texture the quad was drawn with; none for a coloured quad.</summary>
    public TextureHandle MainTexture { get; }

    /// <summary>Texture coordinates of the pixel, v = 0 at the top.</summary>
    public Vector2 Uv { get; }

    public Color Tint { get; }

    public ShaderParameters Parameters { get; }

    /// <summary>The pixel's centre in the current target, in pixels from its top-left corner (GLSL's window position, y down).</summary>
    public Vector2 Position { get; }

    /// <summary>Samples a texture the way the GPU would (its filter and wrap mode, its format's channel rules).</summary>
    public Color Sample(TextureHandle texture, Vector2 uv) => renderer.Sample(texture, uv);

    /// <summary>Samples a texture parameter; transparent black when the parameter is not set.</summary>
    public Color Sample(string textureParameter, Vector2 uv) =>
        Parameters.GetTexture(textureParameter) is Texture texture ? renderer.Sample(texture.GetNativeHandle(), uv) : Color.clear;

    public Color SampleMain() => MainTexture.IsValid ? renderer.Sample(MainTexture, Uv) : Color.white;
}
