namespace Orvix.Rendering;

/// <summary>
/// One registry of the shaders that code above the renderers names: each entry carries its GLSL 330 fragment form for
/// the window and its CPU form for the headless renderer, so shell code can add a shader without referencing either
/// renderer and both draw it the same way. Renderers look here for any name they were not given directly.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>
    /// Adds or replaces a shader. The GLSL form follows the window renderer's contract (Raylib's default vertex
    /// outputs <c>fragTexCoord</c> and <c>fragColor</c>, <c>texture0</c>, parameters as uniforms of the same names,
    /// writes <c>finalColor</c>); either form may be left out when one renderer only needs it.
    /// </summary>
    public static void Register(string name, string? glsl, CpuShader? cpu)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (glsl is null && cpu is null)
        {
            throw new ArgumentException("A shader needs a GLSL form, a CPU form or both.", nameof(glsl));
        }

        lock (Gate)
        {
            Entries[name] = new Entry(glsl, cpu);
        }
    }

    public static bool TryGetGlsl(string name, out string glsl)
    {
        lock (Gate)
        {
            if (Entries.TryGetValue(name, out var entry) && entry.Glsl is { } source)
            {
                glsl = source;
                return true;
            }
        }

        glsl = string.Empty;
        return false;
    }

    public static bool TryGetCpu(string name, out CpuShader cpu)
    {
        lock (Gate)
        {
            if (Entries.TryGetValue(name, out var entry) && entry.Cpu is { } form)
            {
                cpu = form;
                return true;
            }
        }

        cpu = null!;
        return false;
    }

    private sealed record Entry(string? Glsl, CpuShader? Cpu);
}
