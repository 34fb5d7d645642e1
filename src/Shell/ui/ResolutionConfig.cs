using System.Numerics;

namespace Runtime;

/// <summary>The design resolution and aspect ratio of the interface for the orientation the controller holds.</summary>
public static class ResolutionConfig
{
    public static readonly Vector2 PortraitResolution = new(720f, 1280f);
    public static readonly Vector2 LandscapeResolution = new(1280f, 720f);

    /// <summary>720 / 1280.</summary>
    public const float PortraitAspectRatio = 0.5625f;

    /// <summary>The landscape ratio as the interface has always used it: 1.7777, a little under 16 / 9.</summary>
    public const float LandscapeAspectRatio = 1.7777f;

    public static Vector2 DesignResolution => LPControl.singleton.IsPortrait() ? PortraitResolution : LandscapeResolution;

    public static float DefaultAspectRatio => LPControl.singleton.IsPortrait() ? PortraitAspectRatio : LandscapeAspectRatio;
}
