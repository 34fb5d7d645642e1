namespace Orvix.Particles;

/// <summary>A start value picked per particle, uniformly between <see cref="min"/> and <see cref="max"/>.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float value)
        : this(value, value)
    {
    }

    public ParticleRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator ParticleRange(float value) => new(value);

    internal readonly float Pick(ref ParticleRandom random) => min == max ? min : min + ((max - min) * random.NextFloat());
}
