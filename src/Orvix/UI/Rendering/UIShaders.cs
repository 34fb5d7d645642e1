using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.UI;

/// <summary>
/// The CPU reference forms of the UI's shaders, which the headless renderer runs (the window renderer carries
/// their GLSL forms). The grey shader draws a graphic in its Rec. 601 luminance (greyed-out buttons), keeping alpha.
/// </summary>
public static class UIShaders
{
    /// <summary>The CPU form of <see cref="Shader.GreyName"/>, the same arithmetic as the window's GLSL form.</summary>
    public static Color Grey(in CpuShaderInput input)
    {
        var c = input.SampleMain() * input.Tint;
        var g = c.grayscale;
        return new Color(g, g, g, c.a);
    }

    /// <summary>Gives a headless renderer the CPU forms; GPU renderers know their own forms.</summary>
    public static void RegisterWith(IRenderer renderer)
    {
        if (renderer is HeadlessRenderer headless)
        {
            headless.RegisterShader(Shader.GreyName, Grey);
        }
    }
}
