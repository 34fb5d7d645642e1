using System.Numerics;

namespace Orvix.Particles;

/// <summary>One live particle, in the emitter's local space (y up, canvas units).</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public float rotation;
    public float angularVelocity;
    public Color startColor;

    /// <summary>How far through its life the particle is, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
