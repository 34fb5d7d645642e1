using System.Numerics;

namespace Orvix;

/// <summary>
/// A view into the world: perspective (vertical field of view in degrees) or orthographic, looking along its
/// transform's forward (+z) with its up (+y). Screen points are pixels, origin top-left, y down, with z the distance
/// in front of the camera. The UI uses it to place camera-space canvases and to map pointers onto world canvases.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = [];
    private float? aspectOverride;

    [field: SerializeField]
    public float fieldOfView { get; set; } = 60f;

    [field: SerializeField]
    public float nearClipPlane { get; set; } = 0.3f;

    [field: SerializeField]
    public float farClipPlane { get; set; } = 1000f;

    [field: SerializeField]
    public bool orthographic { get; set; }

    /// <summary>Half the visible height of an orthographic camera, in world units.</summary>
    [field: SerializeField]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw in ascending depth.</summary>
    [field: SerializeField]
    public float depth { get; set; }

    [field: SerializeField]
    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>Width over height; follows the screen until set.</summary>
    public float aspect
    {
        get => aspectOverride ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in Enabled)
            {
                if (IsAlive(camera) && camera.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public static Camera[] allCameras => [.. Enabled.Where(c => IsAlive(c))];

    public static int allCamerasCount => Enabled.Count;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        base.OnDisable();
    }

    /// <summary>World units covered by one screen pixel on the plane <paramref name="distance"/> in front.</summary>
    public float WorldUnitsPerPixelAt(float distance)
    {
        var visibleHeight = orthographic ? 2f * orthographicSize : 2f * distance * MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        return visibleHeight / Math.Max(1, pixelHeight);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var inverseScale = transform.lossyScale;
        local *= inverseScale; // camera scale does not zoom the view
        var halfHeight = orthographic ? orthographicSize : Math.Max(local.Z, 1e-6f) * MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        var halfWidth = halfHeight * aspect;
        var ndcX = local.X / halfWidth;
        var ndcY = local.Y / halfHeight;
        return new Vector3((ndcX + 1f) * 0.5f * pixelWidth, (1f - ndcY) * 0.5f * pixelHeight, local.Z);
    }

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (origin, direction) = ScreenRay(new Vector2(screen.X, screen.Y));
        var forward = transform.forward;
        var along = Vector3.Dot(direction, forward);
        var t = along > 1e-6f ? (screen.Z - Vector3.Dot(origin - transform.position, forward)) / along : 0f;
        return origin + (direction * t);
    }

    /// <summary>The ray from the camera through a screen point, in world space (direction normalised).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 screen)
    {
        var ndcX = ((screen.X / Math.Max(1, pixelWidth)) * 2f) - 1f;
        var ndcY = 1f - ((screen.Y / Math.Max(1, pixelHeight)) * 2f);
        var rotation = transform.rotation;
        if (orthographic)
        {
            var offset = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, 0f);
            return (transform.position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }

        var tan = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        var direction = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        return (transform.position, Vector3.Transform(direction, rotation));
    }

    /// <summary>Turns the camera to look at a world point with the given world up.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp) => transform.LookAt(target, worldUp);

    public void LookAt(Vector3 target) => transform.LookAt(target, Vector3.UnitY);
}
