/*
 * Holds a shader's inputs in three dictionaries, one per kind of value, which the setters fill and
 * the getters or read-only views expose. Names match by ordinal comparison, so case counts, and
 * one name can hold a float, a colour and a texture at once.
 */
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>Named inputs of a shader: floats, colours and textures, looked up by the renderer by name.</summary>
public sealed class ShaderParameters
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a snapshot: later sets and clears show through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Color> Colors => colors;

    public IReadOnlyDictionary<string, Texture> Textures => textures;

    /// <summary>
    /// Setting a name again overwrites its value; returning this instance lets calls chain.
    /// </summary>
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

    /// <summary>
    /// The fallback covers only an unset name; a stored 0 comes back as 0.
    /// </summary>
    public float GetFloat(string name, float fallback = 0f) => floats.GetValueOrDefault(name, fallback);

    public Color GetColor(string name, Color fallback) => colors.GetValueOrDefault(name, fallback);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>Replaces <paramref name="target"/>'s inputs with these; steady copies allocate nothing.</summary>
    internal void CopyTo(ShaderParameters target)
    {
        // Clearing first drops names these inputs lack, so target must be a different instance or
        // its own values would be lost.
        target.Clear();
        foreach (var (key, value) in floats)
        {
            target.floats[key] = value;
        }

        foreach (var (key, value) in colors)
        {
            target.colors[key] = value;
        }

        foreach (var (key, value) in textures)
        {
            target.textures[key] = value;
        }
    }

    public void Clear()
    {
        // Clearing keeps each dictionary's capacity, which lets repeated copies reuse the storage.
        floats.Clear();
        colors.Clear();
        textures.Clear();
    }
}
