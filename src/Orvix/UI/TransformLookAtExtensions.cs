using System.Numerics;

namespace Orvix;

/// <summary>Turning a transform towards a point, with +z as forward and +y as up.</summary>
public static class TransformLookAtExtensions
{
    public static void LookAt(this Transform transform, Vector3 target, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var forward = target - transform.position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        transform.rotation = LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public static void LookAt(this Transform transform, Vector3 target) => LookAt(transform, target, Vector3.UnitY);

    /// <summary>The rotation that turns +z to <paramref name="forward"/> and +y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var basis = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
