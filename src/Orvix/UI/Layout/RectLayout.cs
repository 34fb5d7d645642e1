using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// The arithmetic of rect transforms, free of any scene: where a child's rectangle and pivot land inside its
/// parent's rectangle from its anchors, pivot, anchored position and size delta, and back.
/// </summary>
internal static class RectLayout
{
    /// <summary>
    /// Places a child in <paramref name="parentRect"/> (the parent's rectangle in the parent's local space):
    /// <paramref name="pivotPosition"/> is the child's local position in the parent, <paramref name="rect"/> its own
    /// rectangle around its pivot.
    /// </summary>
    public static void Place(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta,
        Vector2 pivot, out Vector2 pivotPosition, out Rect rect)
    {
        var parentMin = parentRect.position;
        var parentSize = parentRect.size;
        var anchorMinPoint = parentMin + (anchorMin * parentSize);
        var anchorMaxPoint = parentMin + (anchorMax * parentSize);
        var size = anchorMaxPoint - anchorMinPoint + sizeDelta;
        var reference = Vector2.Lerp(anchorMinPoint, anchorMaxPoint, pivot);
        pivotPosition = reference + anchoredPosition;
        rect = new Rect(-pivot * size, size);
    }

    /// <summary>The size delta that gives the rectangle <paramref name="size"/> with the current anchors.</summary>
    public static Vector2 SizeDeltaFor(Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 parentSize) =>
        size - ((anchorMax - anchorMin) * parentSize);

    /// <summary>Offset of the rectangle's lower-left corner from the lower-left anchor.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition - (sizeDelta * pivot);

    /// <summary>Offset of the rectangle's upper-right corner from the upper-right anchor.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        anchoredPosition + (sizeDelta * (Vector2.One - pivot));

    /// <summary>Anchored position and size delta for given corner offsets.</summary>
    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        var sizeDelta = offsetMax - offsetMin;
        return (offsetMin + (sizeDelta * pivot), sizeDelta);
    }

    /// <summary>
    /// Scale factor of a canvas scaled with the screen size: the geometric blend of the width and height ratios,
    /// so a match of 0.5 treats a screen twice as wide and half as tall as the reference as unscaled.
    /// </summary>
    public static float ScaleWithScreenSize(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }
}
