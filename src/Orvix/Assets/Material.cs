using Orvix.Rendering;

namespace Orvix.Assets;

/// <summary>
/// A shader and its named inputs: floats, colours and textures. Graphics share materials, so a change reaches every
/// graphic that uses it (masks hand their clip rectangle to effect materials that way).
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private static Material? defaultUI;
    private static Material? grey;

    private readonly ShaderParameters parameters = new();

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy with the same shader and inputs.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        foreach (var (key, value) in source.parameters.Floats)
        {
            parameters.SetFloat(key, value);
        }

        foreach (var (key, value) in source.parameters.Colors)
        {
            parameters.SetColor(key, value);
        }

        foreach (var (key, value) in source.parameters.Textures)
        {
            parameters.SetTexture(key, value);
        }
    }

    public Shader shader { get; set; }

    /// <summary>The draw-order bucket the material asks for (-1: the shader's own). UI draws in hierarchy order, so it is kept for the scripts and not acted on.</summary>
    public int renderQueue { get; set; } = -1;

    /// <summary>The material graphics draw with when none is set.</summary>
    public static Material defaultUIMaterial => defaultUI ??= new Material(Shader.Find(Shader.DefaultUIName)) { name = "Default UI Material" };

    /// <summary>A shared material that draws graphics in grey.</summary>
    public static Material greyMaterial => grey ??= new Material(Shader.Find(Shader.GreyName)) { name = "Grey UI Material" };

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The inputs as the renderer's shader hook takes them.</summary>
    public ShaderParameters parametersForRenderer => parameters;

    public void SetFloat(string propertyName, float value) => parameters.SetFloat(propertyName, value);

    public float GetFloat(string propertyName) => parameters.GetFloat(propertyName);

    public void SetInt(string propertyName, int value) => parameters.SetFloat(propertyName, value);

    public int GetInt(string propertyName) => (int)parameters.GetFloat(propertyName);

    public void SetColor(string propertyName, Color value) => parameters.SetColor(propertyName, value);

    public Color GetColor(string propertyName) => parameters.GetColor(propertyName, Color.white);

    public void SetTexture(string propertyName, Texture? value)
    {
        if (value is null)
        {
            var keep = parameters.Textures.Where(p => !string.Equals(p.Key, propertyName, StringComparison.Ordinal)).ToList();
            var floats = parameters.Floats.ToList();
            var colors = parameters.Colors.ToList();
            parameters.Clear();
            floats.ForEach(p => parameters.SetFloat(p.Key, p.Value));
            colors.ForEach(p => parameters.SetColor(p.Key, p.Value));
            keep.ForEach(p => parameters.SetTexture(p.Key, p.Value));
            return;
        }

        parameters.SetTexture(propertyName, value);
    }

    public Texture? GetTexture(string propertyName) => parameters.GetTexture(propertyName);

    public bool HasProperty(string propertyName) =>
        parameters.Floats.ContainsKey(propertyName) || parameters.Colors.ContainsKey(propertyName) || parameters.Textures.ContainsKey(propertyName);
}
