/*
 * Walks the scenes by index and draws each quad as it is reached, with no sorting by depth, so a
 * later quad covers an earlier one.
 */
using Orvix.Rendering;

namespace Orvix.Client.Scenes;

/// <summary>Draws every active <see cref="FlatQuad"/> of the loaded scenes, parents before children, in sibling order.</summary>
public sealed class FlatQuadPass : IRenderPass
{
    public int Order => 0;

    public void Render(IRenderer renderer)
    {
        for (var i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootSceneObjects())
            {
                foreach (var quad in root.GetComponentsInChildren<FlatQuad>())
                {
                    Draw(renderer, quad);
                }
            }
        }
    }

    private static void Draw(IRenderer renderer, FlatQuad quad)
    {
        var matrix = quad.ScreenMatrix;
        // A destroyed texture can still be a non-null reference, so it is checked before its
        // handle is taken; without a live one the plain colour is drawn.
        if (quad.texture is { } texture && EngineObject.IsAlive(texture))
        {
            renderer.DrawTexturedQuad(texture.GetNativeHandle(), matrix, Rect.unit, quad.color);
        }
        else
        {
            renderer.DrawColoredQuad(matrix, quad.color);
        }
    }
}
