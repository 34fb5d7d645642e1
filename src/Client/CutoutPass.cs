using System.Numerics;
using Orvix.Rendering;

namespace Orvix.Client;

/// <summary>
/// Draws the phone's display cut-out over everything: black outside <see cref="Screen.safeArea"/>, so a screen that
/// ignores the safe area visibly puts its content under the notch.
/// </summary>
internal sealed class CutoutPass : IRenderPass
{
    private static readonly Color Cutout = new(0f, 0f, 0f, 1f);

    public int Order => int.MaxValue;

    public void Render(IRenderer renderer)
    {
        var safe = Screen.safeArea;
        var width = (float)Screen.width;
        var height = (float)Screen.height;
        Band(renderer, 0f, 0f, width, safe.yMin);
        Band(renderer, 0f, safe.yMax, width, height - safe.yMax);
        Band(renderer, 0f, safe.yMin, safe.xMin, safe.height);
        Band(renderer, safe.xMax, safe.yMin, width - safe.xMax, safe.height);
    }

    private static void Band(IRenderer renderer, float x, float y, float w, float h)
    {
        if (w > 0f && h > 0f)
        {
            renderer.DrawColoredQuad(Matrix3x2.CreateScale(w, h) * Matrix3x2.CreateTranslation(x, y), Cutout);
        }
    }
}
