/*
 * Appends the quads of a sliced or filled image to a mesh the caller owns, keeping no state
 * between calls. Image.OnPopulateMesh picks the method and passes the rectangle to cover. Local y
 * grows upward while v grows downward, so both methods pair the rectangle's bottom edge with the
 * largest v.
 */
using System.Numerics;
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>The quads of sliced and filled images.</summary>
internal static class ImageMesh
{
    /// <summary>Nine quads: corners keep the sprite's border size (shrunk together when the rectangle is too small).</summary>
    public static void AddSliced(VertexHelper vh, Rect r, Sprite sprite, Color32 color, bool fillCenter)
    {
        var border = sprite.border; // left, bottom, right, top in pixels
        var uv = sprite.uvRect;
        var s = sprite.rect;
        var scaleX = border.X + border.Z > r.width ? r.width / (border.X + border.Z) : 1f;
        var scaleY = border.Y + border.W > r.height ? r.height / (border.Y + border.W) : 1f;
        // One factor for both axes keeps the corners in proportion: side borders of 30 and 30 in a
        // width of 40 give 40 / 60, so each shrinks to 20 and the centre column closes.
        var scale = Math.Min(scaleX, scaleY);

        Span<float> xs = [r.xMin, r.xMin + (border.X * scale), r.xMax - (border.Z * scale), r.xMax];
        Span<float> ys = [r.yMin, r.yMin + (border.Y * scale), r.yMax - (border.W * scale), r.yMax];
        // UVs: u left to right; v in the renderer's convention runs top (small) to bottom (large).
        Span<float> us = [uv.xMin, uv.xMin + (border.X / s.width * uv.width), uv.xMax - (border.Z / s.width * uv.width), uv.xMax];
        Span<float> vs = [uv.yMax, uv.yMax - (border.Y / s.height * uv.height), uv.yMin + (border.W / s.height * uv.height), uv.yMin];

        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (!fillCenter && row == 1 && column == 1)
                {
                    continue;
                }

                // A zero border or a closed centre leaves a column or row without extent, which
                // adds no quad.
                if (xs[column + 1] - xs[column] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }

                var quadUv = Rect.MinMaxRect(us[column], vs[row + 1], us[column + 1], vs[row]);
                vh.AddRect(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]), quadUv, color);
            }
        }
    }

    public static void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 color, Image.FillMethod method, int origin, float amount)
    {
        if (amount <= 0f)
        {
            return;
        }

        if (method == Image.FillMethod.Horizontal)
        {
            // Position and UV are cut by the same fraction, so the sprite is uncovered, not
            // squeezed: 0.25 of a width of 200 draws 50 units with a quarter of the UV width.
            var w = r.width * amount;
            var uw = uv.width * amount;
            if (origin == 1)
            {
                vh.AddRect(new Vector2(r.xMax - w, r.yMin), r.max, new Rect(uv.xMax - uw, uv.y, uw, uv.height), color);
            }
            else
            {
                vh.AddRect(r.min, new Vector2(r.xMin + w, r.yMax), new Rect(uv.x, uv.y, uw, uv.height), color);
            }

            return;
        }

        var h = r.height * amount;
        var vh2 = uv.height * amount;
        if (origin == 1)
        {
            // From the top: the top rows of the texture (small v).
            vh.AddRect(new Vector2(r.xMin, r.yMax - h), r.max, new Rect(uv.x, uv.y, uv.width, vh2), color);
        }
        else
        {
            // From the bottom: the large-v end. With v from 0 to 1, an amount of 0.25 samples 0.75
            // to 1.
            vh.AddRect(r.min, new Vector2(r.xMax, r.yMin + h), new Rect(uv.x, uv.yMax - vh2, uv.width, vh2), color);
        }
    }
}
