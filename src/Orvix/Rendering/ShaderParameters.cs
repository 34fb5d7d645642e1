using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>Named inputs of a shader: floats, colours and textures, looked up by the renderer by name.</summary>
public sealed class ShaderParameters
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public IReadOnlyDictionary<string, Texture> Textures => textures;

    public ShaderParameters SetFloat(string name, float value)
    {
        floats[name] = value;
        return this;
    }

    public ShaderParameters SetColor(string name, Color value)
    {
        colors[name] = value;
        return this;
    }

    public ShaderParameters SetTexture(string name, Texture value)
    {
        textures[name] = value;
        return this;
    }

    public float GetFloat(string name, float fallback = 0f) => floats.GetValueOrDefault(name, fallback);

    public Color GetColor(string name, Color fallback) => colors.GetValueOrDefault(name, fallback);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
        textures.Clear();
    }
}
