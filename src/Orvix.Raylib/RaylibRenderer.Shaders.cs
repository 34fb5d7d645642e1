using System.Numerics;
using Orvix.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Orvix.Raylib;

public sealed partial class RaylibRenderer
{
    private readonly Dictionary<string, string> shaderSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CompiledShader?> compiled = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedShaders = new(StringComparer.Ordinal);
    private readonly Stack<CompiledShader?> shaders = new();

    /// <summary>
    /// Makes a GLSL 330 fragment shader available under <paramref name="name"/>. It receives Raylib's default
    /// vertex outputs: <c>in vec2 fragTexCoord; in vec4 fragColor;</c>, the quad's texture as
    /// <c>uniform sampler2D texture0;</c>, and writes <c>out vec4 finalColor;</c>. Parameters reach uniforms of the
    /// same names: floats as <c>float</c>, colours as <c>vec4</c>, textures as <c>sampler2D</c>.
    /// </summary>
    public void RegisterShader(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        shaderSources[name] = fragmentSource;
        if (compiled.Remove(name, out var old) && old is not null)
        {
            Rl.UnloadShader(old.Shader);
        }

        reportedShaders.Remove(name);
    }

    public void BeginShader(string shaderName, ShaderParameters parameters)
    {
        RequireDrawing();
        ArgumentNullException.ThrowIfNull(parameters);
        var shader = Resolve(shaderName);
        // Uniforms are shared by everything batched with the program, so earlier quads are drawn with their values
        // before this pass sets its own.
        Rlgl.DrawRenderBatchActive();
        shaders.Push(shader);
        if (shader is not null)
        {
            Rl.BeginShaderMode(shader.Shader);
            SetUniforms(shader, parameters);
        }
        else
        {
            Rl.EndShaderMode();
        }
    }

    public void EndShader()
    {
        if (shaders.Count == 0)
        {
            throw new InvalidOperationException("EndShader without BeginShader.");
        }

        Rlgl.DrawRenderBatchActive();
        shaders.Pop();
        if (shaders.Count > 0 && shaders.Peek() is { } outer)
        {
            Rl.BeginShaderMode(outer.Shader);
        }
        else
        {
            Rl.EndShaderMode();
        }
    }

    private CompiledShader? Resolve(string name)
    {
        if (compiled.TryGetValue(name, out var known))
        {
            return known;
        }

        CompiledShader? result = null;
        if (!shaderSources.TryGetValue(name, out var source) && !ShaderLibrary.TryGetGlsl(name, out source))
        {
            Report(name, "Shader \"" + name + "\" is not known; drawing unshaded.");
        }
        else
        {
            var shader = Rl.LoadShaderFromMemory(null, source);
            if (Rl.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            {
                result = new CompiledShader(shader);
            }
            else
            {
                Report(name, "Shader \"" + name + "\" did not compile; drawing unshaded.");
            }
        }

        compiled[name] = result;
        return result;
    }

    private void Report(string name, string message)
    {
        if (reportedShaders.Add(name))
        {
            Log.Error(message);
        }
    }

    /// <summary>
    /// Uniforms keep their values in the GL program between passes, so one that an earlier pass set and this pass
    /// leaves out goes back to zero (a texture to plain white): every pass sees only its own parameters.
    /// </summary>
    private void SetUniforms(CompiledShader compiledShader, ShaderParameters parameters)
    {
        var shader = compiledShader.Shader;
        var stale = compiledShader.LastSet;
        var now = new Dictionary<int, ShaderUniformDataType>();
        foreach (var (name, value) in parameters.Floats)
        {
            Set(name, ShaderUniformDataType.Float, location => Rl.SetShaderValue(shader, location, value, ShaderUniformDataType.Float));
        }

        foreach (var (name, color) in parameters.Colors)
        {
            var vector = new Vector4(color.r, color.g, color.b, color.a);
            Set(name, ShaderUniformDataType.Vec4, location => Rl.SetShaderValue(shader, location, vector, ShaderUniformDataType.Vec4));
        }

        foreach (var (name, texture) in parameters.Textures)
        {
            if (EngineObject.IsAlive(texture) && TryGet(texture.GetNativeHandle(), out var entry))
            {
                Set(name, ShaderUniformDataType.Sampler2D, location => Rl.SetShaderValueTexture(shader, location, entry.Texture));
            }
        }

        foreach (var (location, kind) in stale)
        {
            if (now.ContainsKey(location))
            {
                continue;
            }

            switch (kind)
            {
                case ShaderUniformDataType.Float:
                    Rl.SetShaderValue(shader, location, 0f, ShaderUniformDataType.Float);
                    break;
                case ShaderUniformDataType.Vec4:
                    Rl.SetShaderValue(shader, location, Vector4.Zero, ShaderUniformDataType.Vec4);
                    break;
                default:
                    Rl.SetShaderValueTexture(shader, location, WhiteTexture);
                    break;
            }
        }

        compiledShader.LastSet = now;

        void Set(string name, ShaderUniformDataType kind, Action<int> apply)
        {
            var location = Rl.GetShaderLocation(shader, name);
            if (location >= 0)
            {
                apply(location);
                now[location] = kind;
            }
        }
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void UnloadShaders()
    {
        foreach (var shader in compiled.Values)
        {
            if (shader is not null)
            {
                Rl.UnloadShader(shader.Shader);
            }
        }

        compiled.Clear();
    }

    private sealed class CompiledShader(Shader shader)
    {
        public Shader Shader { get; } = shader;

        /// <summary>Uniform locations the last pass set, with their kinds.</summary>
        public Dictionary<int, ShaderUniformDataType> LastSet { get; set; } = [];
    }
}
