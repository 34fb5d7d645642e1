namespace Orvix;

/// <summary>A colour at a point of a <see cref="Gradient"/>, <see cref="time"/> in 0..1.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
