namespace Orvix;

/// <summary>An alpha value at a point of a <see cref="Gradient"/>, <see cref="time"/> in 0..1.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}
