using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

/// <summary>Immediate drawing outside the frame's render passes, such as converting a texture through a shader.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="target"/>, through the named shader when
    /// one is given (its parameters bind the other textures), replacing what the target held.
    /// </summary>
    public static void Blit(Texture source, RenderTexture target, string? shaderName = null, ShaderParameters? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var renderer = target.Renderer;
        var quad = Matrix3x2.CreateScale(target.width, target.height);
        renderer.BeginRenderTarget(target.GetNativeHandle(), Color.clear);
        try
        {
            if (shaderName is not null)
            {
                renderer.BeginShader(shaderName, parameters ?? new ShaderParameters());
            }

            try
            {
                renderer.DrawTexturedQuad(source.GetNativeHandle(), quad, Rect.unit, Color.white);
            }
            finally
            {
                if (shaderName is not null)
                {
                    renderer.EndShader();
                }
            }
        }
        finally
        {
            renderer.EndRenderTarget();
        }
    }
}
