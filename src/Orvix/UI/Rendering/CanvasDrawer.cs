/*
 * Turns a canvas's tree of graphics into renderer calls. UISystem.Render calls Draw once per sort
 * root, back to front, and Draw fills the fields that the recursive DrawNode and its helpers read,
 * so they work only while a Draw call is running. Alpha travels down as an argument, while the
 * clip sits in fields that DrawNode saves and restores around a node's children. DrawGraphic cuts
 * a mesh into quads and skips those beyond the clip.
 */
using System.Numerics;
using Orvix.Rendering;

namespace Orvix.UI;

/// <summary>
/// Draws one canvas layer: its rect transforms depth first, parents before children, each graphic's quads mapped
/// to the screen, masks clipping their subtree by scissor, canvas groups fading theirs. Nested canvases that sort
/// on their own are skipped here and drawn as their own layer. Steady frames allocate nothing.
/// </summary>
internal sealed class CanvasDrawer
{
    private IRenderer? renderer;
    private ScreenMapping mapping;
    private Canvas? layer;
    /// <summary>
    /// Screen box shared by the clippers entered so far, meaningful only while clipping is true. It
    /// is kept beside the renderer's scissor so that hidden quads and subtrees are skipped without
    /// a draw call.
    /// </summary>
    private Rect clip;
    private bool clipping;

    /// <summary>Quads issued by the last <see cref="Draw"/> calls since <see cref="ResetCounters"/>.</summary>
    public int QuadCount { get; private set; }

    public void ResetCounters() => QuadCount = 0;

    public void Draw(IRenderer target, Canvas canvas)
    {
        renderer = target;
        layer = canvas;
        mapping = new ScreenMapping(canvas.EffectiveCamera, Screen.height);
        clipping = false;
        var alpha = InheritedAlpha(canvas.rectTransform);
        if (alpha > 0f && canvas.sceneObject.activeInHierarchy)
        {
            DrawNode(canvas.rectTransform, alpha);
        }

        renderer = null;
        layer = null;
    }

    /// <summary>Alpha of the canvas groups above a nested layer, which its own traversal does not pass through.</summary>
    private static float InheritedAlpha(RectTransform start)
    {
        var alpha = 1f;
        // Starts at the parent because DrawNode applies the start node's own group. Groups of 0.5
        // and, above it, 0.4 give 0.2; if the 0.5 one ignores its parents, the walk stops with
        // 0.5.
        for (var t = start.parent; t is not null; t = t.parent)
        {
            if (t is RectTransform { canvasGroup: { } group } && group.isActiveAndEnabled)
            {
                alpha *= group.alpha;
                if (group.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    private void DrawNode(RectTransform node, float alpha)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return;
        }

        // The layer's root is itself a sort root, so without the reference check the walk would
        // end at its first node. The subtree of a disabled nested canvas is drawn with this layer.
        if (!ReferenceEquals(node, layer!.rectTransform) && node.canvas is { } nested && nested.isActiveAndEnabled && nested.IsSortRoot)
        {
            return;
        }

        if (node.canvasGroup is { } group && group.isActiveAndEnabled)
        {
            alpha = (group.ignoreParentGroups ? 1f : alpha) * group.alpha;
            if (alpha <= 0f)
            {
                return;
            }
        }

        var graphic = node.graphic;
        var clipper = node.clipper;
        var clips = clipper is not null && clipper.IsClipping;
        // A mask with showMaskGraphic off hides its graphic only while it clips. The graphic is
        // drawn before the node's own scissor is pushed, so that scissor bounds only the children.
        if (graphic is not null && graphic.isActiveAndEnabled && (!clips || clipper is not Mask { showMaskGraphic: false }))
        {
            DrawGraphic(graphic, alpha);
        }

        var savedClip = clip;
        var savedClipping = clipping;
        if (clips)
        {
            // A rotated node clips by the upright box around its rectangle. Enclosing clips narrow
            // it further: x from 0 to 100 met by 50 to 150 leaves 50 to 100.
            var bounds = ScreenMapping.Bounds(mapping.LocalToScreen(node.localToWorldMatrix), node.rect);
            clip = clipping ? Rect.Intersect(clip, bounds) : bounds;
            clipping = true;
            renderer!.PushScissor(bounds);
        }

        // With no width left the children are skipped, yet the pop below must still match the
        // push.
        if (!clips || clip.width > 0f)
        {
            for (var i = 0; i < node.childCount; i++)
            {
                if (node.GetChild(i) is RectTransform child)
                {
                    DrawNode(child, alpha);
                }
            }
        }

        if (clips)
        {
            renderer!.PopScissor();
            clip = savedClip;
            clipping = savedClipping;
        }
    }

    private void DrawGraphic(Graphic graphic, float alpha)
    {
        // Marks the text dirty before its mesh is read or it draws itself below.
        if (graphic is Text text && text.NeedsRescale)
        {
            text.SetVerticesDirty();
        }

        if (graphic.DrawsItself)
        {
            DrawSelfDrawing(graphic, alpha);
            return;
        }

        var vertices = graphic.Mesh.Vertices;
        if (vertices.Count < 4)
        {
            return;
        }

        var map = mapping.LocalToScreen(graphic.transform.localToWorldMatrix);
        var tint = graphic.fade.Current;
        tint.a *= alpha;
        if (tint.a <= 0f)
        {
            return;
        }

        var material = graphic.materialForRendering;
        var shaded = !material.shader.IsDefault;
        if (shaded)
        {
            renderer!.BeginShader(material.shader.name, graphic.ParametersForDraw(material, mapping));
        }

        var ignoreClip = graphic is MaskableGraphic { maskable: false };
        // Integer division ignores an incomplete last quad: 10 vertices give 2.
        var quads = vertices.Count / 4;
        for (var q = 0; q < quads; q++)
        {
            var bl = vertices[q * 4];
            var tl = vertices[(q * 4) + 1];
            var tr = vertices[(q * 4) + 2];
            var br = vertices[(q * 4) + 3];
            // A quad is sent as its top-left corner and two edges, so the fourth vertex gives only
            // its colour. TransformNormal leaves out the translation, as edges are directions.
            // Under the unscaled overlay flip, a 100 by 50 quad has edges (100, 0) and (0, 50).
            var origin = Vector2.Transform(new Vector2(tl.position.X, tl.position.Y), map);
            var xAxis = Vector2.TransformNormal(new Vector2(tr.position.X - tl.position.X, tr.position.Y - tl.position.Y), map);
            var yAxis = Vector2.TransformNormal(new Vector2(bl.position.X - tl.position.X, bl.position.Y - tl.position.Y), map);
            if (clipping && !ignoreClip && !Overlaps(origin, xAxis, yAxis))
            {
                continue;
            }

            var quad = new Matrix3x2(xAxis.X, xAxis.Y, yAxis.X, yAxis.Y, origin.X, origin.Y);
            var color = QuadColor(bl.color, tl.color, tr.color, br.color) * tint;
            var texture = graphic.GetQuadTexture(q);
            if (texture is null)
            {
                renderer!.DrawColoredQuad(quad, color);
            }
            else
            {
                // Measured from the top-left corner, so the height is negative when v falls
                // downwards: 1 at the top and 0 at the bottom give -1.
                var uv = new Rect(tl.uv0.X, tl.uv0.Y, tr.uv0.X - tl.uv0.X, bl.uv0.Y - tl.uv0.Y);
                renderer!.DrawTexturedQuad(texture.GetNativeHandle(), quad, uv, color);
            }

            QuadCount++;
        }

        if (shaded)
        {
            renderer!.EndShader();
        }
    }

    /// <summary>
    /// Follows DrawGraphic's tint, map and shader steps but makes no test against clip; DrawSelf
    /// returns the number of quads to count.
    /// </summary>
    private void DrawSelfDrawing(Graphic graphic, float alpha)
    {
        var tint = graphic.fade.Current;
        tint.a *= alpha;
        if (tint.a <= 0f)
        {
            return;
        }

        var map = mapping.LocalToScreen(graphic.transform.localToWorldMatrix);
        var material = graphic.materialForRendering;
        var shaded = !material.shader.IsDefault;
        if (shaded)
        {
            renderer!.BeginShader(material.shader.name, graphic.ParametersForDraw(material, mapping));
        }

        QuadCount += graphic.DrawSelf(renderer!, map, tint);
        if (shaded)
        {
            renderer!.EndShader();
        }
    }

    /// <summary>
    /// Compares the box around the four corners with the clip, so a rotated quad may pass while
    /// lying outside. Touching does not count: a quad ending at x 30 misses a clip starting there.
    /// </summary>
    private bool Overlaps(Vector2 origin, Vector2 xAxis, Vector2 yAxis)
    {
        var far = origin + xAxis + yAxis;
        var minX = MathF.Min(MathF.Min(origin.X, far.X), MathF.Min(origin.X + xAxis.X, origin.X + yAxis.X));
        var maxX = MathF.Max(MathF.Max(origin.X, far.X), MathF.Max(origin.X + xAxis.X, origin.X + yAxis.X));
        var minY = MathF.Min(MathF.Min(origin.Y, far.Y), MathF.Min(origin.Y + xAxis.Y, origin.Y + yAxis.Y));
        var maxY = MathF.Max(MathF.Max(origin.Y, far.Y), MathF.Max(origin.Y + xAxis.Y, origin.Y + yAxis.Y));
        return maxX > clip.xMin && minX < clip.xMax && maxY > clip.yMin && minY < clip.yMax;
    }

    /// <summary>The renderer tints a quad with one colour, so vertex colours (gradients) are averaged per quad.</summary>
    private static Color QuadColor(Color32 a, Color32 b, Color32 c, Color32 d)
    {
        if (a.Equals(b) && a.Equals(c) && a.Equals(d))
        {
            return a;
        }

        // One factor both averages four vertices and scales 0-255 to 0-1: reds of 255, 255, 0 and
        // 0 sum to 510 and give 0.5.
        const float k = 1f / (255f * 4f);
        return new Color((a.r + b.r + c.r + d.r) * k, (a.g + b.g + c.g + d.g) * k, (a.b + b.b + c.b + d.b) * k, (a.a + b.a + c.a + d.a) * k);
    }
}
