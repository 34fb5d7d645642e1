namespace Orvix.Particles;

/// <summary>A small seeded generator (xorshift32): the same seed replays the same effect, and drawing allocates nothing.</summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
