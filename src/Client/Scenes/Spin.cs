using System.Numerics;

namespace Orvix.Client.Scenes;

/// <summary>Keeps a transform turning about the screen's axis at a steady rate, one turn per <see cref="secondsPerTurn"/>.</summary>
public sealed class Spin : Behaviour
{
    public float secondsPerTurn = 2f;

    public static Spin Attach(Transform target, float secondsPerTurn)
    {
        var spin = target.sceneObject.AddComponent<Spin>();
        spin.secondsPerTurn = secondsPerTurn;
        return spin;
    }

    protected override void Update()
    {
        var degrees = (Time.time / secondsPerTurn % 1f) * 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }
}
