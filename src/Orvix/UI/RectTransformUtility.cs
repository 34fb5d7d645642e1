using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Screen-to-rectangle conversions. Screen points are pixels, origin top-left, y down. Without a camera the rectangle
/// is taken to belong to an overlay canvas, whose world space is the screen with y up.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point lands on the rectangle's plane, in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = default;
        Vector3 origin;
        Vector3 direction;
        if (camera is null || !EngineObject.IsAlive(camera))
        {
            origin = new Vector3(screenPoint.X, Screen.height - screenPoint.Y, -1f);
            direction = Vector3.UnitZ;
        }
        else
        {
            (origin, direction) = camera.ScreenRay(screenPoint);
        }

        var normal = Vector3.Transform(Vector3.UnitZ, rect.rotation);
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(rect.position - origin, normal) / denominator;
        worldPoint = origin + (direction * t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && ContainsInclusive(rect.rect, local);

    /// <summary>A world point in screen pixels as <paramref name="camera"/> sees it (or an overlay canvas without one).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null || !EngineObject.IsAlive(camera))
        {
            return new Vector2(worldPoint.X, Screen.height - worldPoint.Y);
        }

        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The rectangle snapped to whole screen pixels of its canvas, in its local space.</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas? canvas)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var r = rectTransform.rect;
        if (canvas is null || canvas.renderMode == RenderMode.WorldSpace)
        {
            return r;
        }

        var scale = canvas.scaleFactor;
        return Rect.MinMaxRect(MathF.Round(r.xMin * scale) / scale, MathF.Round(r.yMin * scale) / scale,
            MathF.Round(r.xMax * scale) / scale, MathF.Round(r.yMax * scale) / scale);
    }

    internal static bool ContainsInclusive(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
