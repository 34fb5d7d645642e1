using System.Collections;
using System.Numerics;

namespace Orvix;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. Matrices follow System.Numerics
/// (row vectors): world = local * parent world, local = scale * rotation * translation. Subclasses (the UI's rect
/// transform) hear every change through <see cref="OnTransformChanged"/>.
/// </summary>
public partial class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentTransform;
    internal readonly List<Transform> childList = [];

    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Set whenever this transform or an ancestor changes; code that polls clears it.</summary>
    public bool hasChanged { get; set; } = true;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            if (localPositionValue != value)
            {
                localPositionValue = value;
                LocalChanged();
            }
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            // A zero quaternion (a default value) has no direction; it means "no rotation" rather than NaN.
            var normalised = value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
            if (localRotationValue != normalised)
            {
                localRotationValue = normalised;
                LocalChanged();
            }
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (localScaleValue != value)
            {
                localScaleValue = value;
                LocalChanged();
            }
        }
    }

    /// <summary>Rotation in degrees, applied Z first, then X, then Y; each read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRotationValue);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) *
        Matrix4x4.CreateTranslation(localPositionValue);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                worldMatrix = parentTransform is null ? localMatrix : localMatrix * parentTransform.localToWorldMatrix;
                worldDirty = false;
            }

            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentTransform is null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRotationValue : Quaternion.Normalize(parentTransform.rotation * localRotationValue);
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>The world scale, ignoring any skew that rotated, non-uniformly scaled parents introduce.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScaleValue : parentTransform.lossyScale * localScaleValue;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public void Translate(Vector3 translation) => localPosition += translation;

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotationValue * EulerMath.FromEuler(eulerDegrees);

    public void SetLocalPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        localPositionValue = newPosition;
        localRotationValue = Quaternion.Normalize(newRotation);
        LocalChanged();
    }

    /// <summary>Called after every change; overrides must call the base so world matrices stay current.</summary>
    protected virtual void OnTransformChanged(TransformChange change)
    {
    }

    private void LocalChanged()
    {
        MarkWorldDirty();
        Notify(TransformChange.Local);
    }

    internal void MarkWorldDirty()
    {
        worldDirty = true;
        hasChanged = true;
        foreach (var child in childList)
        {
            child.MarkWorldDirty();
            child.OnTransformChanged(TransformChange.World);
        }
    }

    internal void Notify(TransformChange change) => OnTransformChanged(change);

    /// <summary>Sets the local values so the world matrix becomes <paramref name="world"/> under the current parent.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var local = parentTransform is null ? world : world * parentTransform.worldToLocalMatrix;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScaleValue = s;
            localRotationValue = Quaternion.Normalize(r);
            localPositionValue = t;
        }

        LocalChanged();
    }

    /// <summary>Carries the state of the transform that a subclass replaces (a rect transform taking over a plain one).</summary>
    internal void CopyLocalState(Transform from)
    {
        localPositionValue = from.localPositionValue;
        localRotationValue = from.localRotationValue;
        localScaleValue = from.localScaleValue;
        worldDirty = true;
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)childList.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
