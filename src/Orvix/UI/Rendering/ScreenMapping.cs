using System.Numerics;

namespace Orvix.UI;

/// <summary>How one canvas layer maps world points to screen pixels: the overlay flip, or a camera's projection.</summary>
internal readonly struct ScreenMapping
{
    private readonly Camera? camera;
    private readonly float screenHeight;

    public ScreenMapping(Camera? camera, float screenHeight)
    {
        this.camera = camera;
        this.screenHeight = screenHeight;
    }

    public Camera? Camera => camera;

    public Vector2 ToScreen(Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, screenHeight - world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The affine map from a transform's local x/y plane to the screen. Exact for overlay canvases and for planes
    /// facing the camera; a tilted world canvas is linearised at its origin.
    /// </summary>
    public Matrix3x2 LocalToScreen(in Matrix4x4 localToWorld)
    {
        var origin = ToScreen(localToWorld.Translation);
        var ex = ToScreen(Vector3.Transform(Vector3.UnitX, localToWorld)) - origin;
        var ey = ToScreen(Vector3.Transform(Vector3.UnitY, localToWorld)) - origin;
        return new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, origin.X, origin.Y);
    }

    /// <summary>The screen bounding box of a rectangle given in a transform's local space.</summary>
    public static Rect Bounds(in Matrix3x2 map, Rect local)
    {
        var a = Vector2.Transform(new Vector2(local.xMin, local.yMin), map);
        var b = Vector2.Transform(new Vector2(local.xMin, local.yMax), map);
        var c = Vector2.Transform(new Vector2(local.xMax, local.yMax), map);
        var d = Vector2.Transform(new Vector2(local.xMax, local.yMin), map);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
