using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Widens 3D cameras on screens narrower than the design, so the design width stays in view; a camera that already
/// sees wider keeps its field of view. Every other active camera follows the main one.
/// </summary>
public sealed class CameraResolution : Behaviour
{
    // The degree and radian factors as the interface has always used them, not the exact constants.
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;

    /// <summary>The vertical field of view (degrees) that keeps the design width visible at <paramref name="aspect"/>, or <paramref name="fov"/> when that is wider.</summary>
    public float CameraView(float aspect, float fov, float farClipPlane)
    {
        var h = 2f * farClipPlane * MathF.Tan(fov * 0.5f * DegToRad);
        var w = ResolutionConfig.DefaultAspectRatio * h;
        var candidate = 2f * MathF.Atan(w / aspect * 0.5f / farClipPlane) * RadToDeg;
        return fov < candidate ? candidate : fov;
    }

    protected override void Start()
    {
        base.Start();
        if (Camera.main is not { } main)
        {
            return;
        }

        main.fieldOfView = CameraView(main.aspect, main.fieldOfView, main.farClipPlane);
        foreach (var camera in Camera.allCameras)
        {
            if (camera.isActiveAndEnabled)
            {
                camera.fieldOfView = main.fieldOfView;
            }
        }
    }
}
