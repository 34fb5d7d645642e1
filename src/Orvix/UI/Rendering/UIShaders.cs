using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.UI;

/// <summary>
/// The UI's own shaders in both forms: GLSL for a GPU renderer and the CPU reference the headless renderer runs.
/// The grey shader draws a graphic in its luminance (greyed-out buttons), keeping its alpha.
/// </summary>
public static class UIShaders
{
    /// <summary>GLSL 330 fragment source of <see cref="Shader.GreyName"/>.</summary>
    public const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>The CPU form of <see cref="Shader.GreyName"/>, the same arithmetic as <see cref="GreyFragment"/>.</summary>
    public static Color Grey(in CpuShaderInput input)
    {
        var c = input.SampleMain() * input.Tint;
        var g = c.grayscale;
        return new Color(g, g, g, c.a);
    }

    /// <summary>Gives a headless renderer the CPU forms; a GPU host registers <see cref="GreyFragment"/> itself.</summary>
    public static void RegisterWith(IRenderer renderer)
    {
        if (renderer is HeadlessRenderer headless)
        {
            headless.RegisterShader(Shader.GreyName, Grey);
        }
    }
}
