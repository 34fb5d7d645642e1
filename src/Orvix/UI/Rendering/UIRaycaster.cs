/*
 * Answers a hit test by walking the tree in CanvasDrawer's order, with the same mapping and
 * nested-canvas rule. RaycastAll refreshes the layers and runs Visit on each sort root that
 * accepts rays; Visit appends hits to layerHits in drawing order, and RaycastAll copies them out
 * reversed. The fields hold one call's state, so calls on an instance must not overlap.
 */
using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Finds the graphics under a screen point, front to back: canvas layers from the top one down, and within a layer
/// the last drawn first. A graphic counts when it is a ray target, enabled, inside every mask above it, under no
/// canvas group that stops rays, and its own test (alpha, for images) agrees.
/// </summary>
internal sealed class UIRaycaster
{
    private readonly List<RaycastResult> layerHits = [];
    private Vector2 point;
    private ScreenMapping mapping;
    private Canvas? layer;
    private int drawIndex;

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var system = UISystem.Current;
        // Has to run before SortRoots is read, since it rebuilds that list from the current
        // sorting values.
        system.PrepareFrame();
        point = screenPoint;
        var roots = system.SortRoots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            layer = roots[i];
            if (!layer.sceneObject.activeInHierarchy || !CanvasGroup.AllowsRaycasts(layer.transform))
            {
                continue;
            }

            mapping = new ScreenMapping(layer.EffectiveCamera, Screen.height);
            layerHits.Clear();
            drawIndex = 0;
            Visit(layer.rectTransform);
            // Reading backwards puts the last drawn first. The index runs on across layers: after
            // 2 hits in the top layer, the next layer starts at 2.
            for (var k = layerHits.Count - 1; k >= 0; k--)
            {
                var hit = layerHits[k];
                hit.index = results.Count;
                results.Add(hit);
            }
        }

        layer = null;
    }

    private void Visit(RectTransform node)
    {
        if (!node.sceneObject.activeInHierarchy)
        {
            return;
        }

        if (!ReferenceEquals(node, layer!.rectTransform) && node.canvas is { } nested && nested.isActiveAndEnabled && nested.IsSortRoot)
        {
            return;
        }

        if (node.canvasGroup is { } group && group.isActiveAndEnabled && !group.blocksRaycasts)
        {
            return;
        }

        var map = mapping.LocalToScreen(node.localToWorldMatrix);
        var graphic = node.graphic;
        // Counts visited nodes with or without a graphic, so depths can have gaps, and they
        // restart in each layer.
        drawIndex++;
        if (graphic is not null && graphic.raycastTarget && graphic.isActiveAndEnabled && Inside(map, node.rect))
        {
            var camera = mapping.Camera;
            if (graphic.Raycast(point, camera))
            {
                RectTransformUtility.ScreenPointToWorldPointInRectangle(node, point, camera, out var world);
                layerHits.Add(new RaycastResult
                {
                    sceneObject = graphic.sceneObject,
                    graphic = graphic,
                    depth = drawIndex,
                    distance = camera is null ? 0f : Vector3.Distance(camera.transform.position, world),
                    sortingLayer = layer.sortingLayerID,
                    sortingOrder = layer.sortingOrder,
                    worldPosition = world,
                    screenPosition = point,
                    eventCamera = camera,
                });
            }
        }

        // Outside a clipping node its descendants are hidden, so the subtree ends here; without
        // clipping, children reaching beyond the node can still be hit.
        if (node.clipper is { IsClipping: true } && !Inside(map, node.rect))
        {
            return;
        }

        for (var i = 0; i < node.childCount; i++)
        {
            if (node.GetChild(i) is RectTransform child)
            {
                Visit(child);
            }
        }
    }

    /// <summary>
    /// Takes the point back into local space, edges included. On an unscaled overlay node whose
    /// origin is at screen (100, 500), point (110, 480) becomes (10, 20). A map flattened by zero
    /// scale has no inverse and counts as a miss.
    /// </summary>
    private bool Inside(in Matrix3x2 map, Rect rect)
    {
        if (!Matrix3x2.Invert(map, out var inverse))
        {
            return false;
        }

        var local = Vector2.Transform(point, inverse);
        return RectTransformUtility.ContainsInclusive(rect, local);
    }
}
