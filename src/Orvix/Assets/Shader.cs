namespace Orvix.Assets;

/// <summary>
/// A shader known by name. The renderer owns the programs; a material names one and carries its inputs. Names are
/// interned so every material of one shader shares one instance.
/// </summary>
public sealed class Shader : EngineObject
{
    /// <summary>The plain textured, tinted shader every graphic draws with when it has no material.</summary>
    public const string DefaultUIName = "UI/Default";

    /// <summary>Draws its texture in grey (luminance) with the tint's alpha: greyed-out widgets.</summary>
    public const string GreyName = "UI/Grey";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    private Shader(string shaderName)
    {
        name = shaderName;
    }

    /// <summary>The shader of that name; the renderer draws unknown names unshaded and says so once.</summary>
    public static Shader Find(string shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        lock (Gate)
        {
            if (!Known.TryGetValue(shaderName, out var shader))
            {
                shader = new Shader(shaderName);
                Known.Add(shaderName, shader);
            }

            return shader;
        }
    }

    /// <summary>Whether drawing with it needs the renderer's shader hook (the default UI shader does not).</summary>
    internal bool IsDefault => string.Equals(name, DefaultUIName, StringComparison.Ordinal);
}
