using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Particles;

/// <summary>
/// The particle shader: texture times vertex colour, cut to a clip rectangle when its material carries one. Masks
/// write the rectangle in world space as "_MinX", "_MinY", "_MaxX", "_MaxY"; each draw turns it into target pixels
/// ("_ClipMinX" … "_ClipMaxY", y down, "_ClipOn" 1) so both forms test the pixel's own position.
/// </summary>
public static class ParticleShaders
{
    public const string Name = "Orvix/Particles";

    public const string MinX = "_MinX";
    public const string MinY = "_MinY";
    public const string MaxX = "_MaxX";
    public const string MaxY = "_MaxY";

    internal const string ClipOn = "_ClipOn";
    internal const string ClipMinX = "_ClipMinX";
    internal const string ClipMinY = "_ClipMinY";
    internal const string ClipMaxX = "_ClipMaxX";
    internal const string ClipMaxY = "_ClipMaxY";
    internal const string TargetHeight = "_TargetHeight";

    /// <summary>GLSL's window position has y up from the target's bottom; the clip rectangle is y down.</summary>
    public const string Glsl = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _ClipOn;
        uniform float _ClipMinX;
        uniform float _ClipMinY;
        uniform float _ClipMaxX;
        uniform float _ClipMaxY;
        uniform float _TargetHeight;
        out vec4 finalColor;
        void main()
        {
            if (_ClipOn > 0.5)
            {
                vec2 p = vec2(gl_FragCoord.x, _TargetHeight - gl_FragCoord.y);
                if (p.x < _ClipMinX || p.x > _ClipMaxX || p.y < _ClipMinY || p.y > _ClipMaxY)
                {
                    discard;
                }
            }

            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private static Material? defaultMaterial;

    static ParticleShaders()
    {
        ShaderLibrary.Register(Name, Glsl, Clipped);
    }

    /// <summary>The material particle renderers share when given none; it carries no clip rectangle.</summary>
    public static Material DefaultMaterial => defaultMaterial is not null && EngineObject.IsAlive(defaultMaterial)
        ? defaultMaterial
        : defaultMaterial = new Material(Shader) { name = "Default Particle Material" };

    /// <summary>The shader, registered in the shared library on first use.</summary>
    public static Shader Shader => Shader.Find(Name);

    /// <summary>The CPU form, the same arithmetic as <see cref="Glsl"/>.</summary>
    public static Color Clipped(in CpuShaderInput input)
    {
        var p = input.Parameters;
        if (p.GetFloat(ClipOn) > 0.5f)
        {
            var at = input.Position;
            if (at.X < p.GetFloat(ClipMinX) || at.X > p.GetFloat(ClipMaxX) || at.Y < p.GetFloat(ClipMinY) || at.Y > p.GetFloat(ClipMaxY))
            {
                return Color.clear;
            }
        }

        return input.SampleMain() * input.Tint;
    }

    /// <summary>Makes sure the shader is in the shared library (the static constructor does the work).</summary>
    internal static void EnsureRegistered()
    {
    }
}
