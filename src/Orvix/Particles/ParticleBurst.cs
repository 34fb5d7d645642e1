namespace Orvix.Particles;

/// <summary>
/// <see cref="count"/> particles at once, <see cref="time"/> seconds into each cycle of the system, repeated
/// <see cref="cycles"/> times <see cref="repeatInterval"/> seconds apart (0 cycles: every interval until the cycle ends).
/// </summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.repeatInterval = repeatInterval;
    }
}
