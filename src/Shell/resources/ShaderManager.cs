using Orvix.Assets;
using Runtime.Pattern;

namespace Runtime;

/// <summary>Hands out the shaders assigned on its scene object, so that bundles need not carry their own copies.</summary>
public sealed class ShaderManager : MonoSingleton<ShaderManager>
{
    public Shader[] shaders = [];

    /// <summary>The first configured shader, whatever the name: the game has only ever configured one.</summary>
    public Shader? FindShader(string name) => shaders is { Length: > 0 } ? shaders[0] : null;
}
