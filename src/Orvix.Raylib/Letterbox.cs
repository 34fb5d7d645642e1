using System.Numerics;

namespace Orvix.Raylib;

/// <summary>
/// Where the design-resolution frame sits inside the window: scaled uniformly to fit, centred, with bars on the two
/// sides that do not fit. Maps window pixels back to design units for the pointer.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int DesignWidth, int DesignHeight)
{
    public static Letterbox Fit(int designWidth, int designHeight, int windowWidth, int windowHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        var scale = Math.Min(Math.Max(windowWidth, 1) / (float)designWidth, Math.Max(windowHeight, 1) / (float)designHeight);
        return new Letterbox(
            scale,
            (windowWidth - (designWidth * scale)) / 2f,
            (windowHeight - (designHeight * scale)) / 2f,
            designWidth,
            designHeight);
    }

    public float Width => DesignWidth * Scale;

    public float Height => DesignHeight * Scale;

    public Vector2 WindowToDesign(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Whether a design-space point lies on the frame rather than on a bar.</summary>
    public bool Contains(Vector2 design) =>
        design.X >= 0 && design.Y >= 0 && design.X < DesignWidth && design.Y < DesignHeight;
}
