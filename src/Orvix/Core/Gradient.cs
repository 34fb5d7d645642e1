namespace Orvix;

/// <summary>
/// A colour ramp over 0..1 with separate colour and alpha keys. Without keys it is opaque white, as a freshly made
/// ramp is; times outside 0..1 clamp; before the first key and after the last the end keys hold.
/// </summary>
public sealed class Gradient
{
    /// <summary>The most keys of each kind a ramp takes.</summary>
    public const int MaxKeys = 8;

    private GradientColorKey[] colors = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; assigning sorts a copy.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])colors.Clone();
        set => colors = Sorted(value, k => k.time, nameof(colorKeys));
    }

    /// <summary>A copy of the alpha keys in time order; assigning sorts a copy.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = Sorted(value, k => k.time, nameof(alphaKeys));
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var rgb = EvaluateColor(t);
        rgb.a = EvaluateAlpha(t);
        return rgb;
    }

    private Color EvaluateColor(float t)
    {
        var keys = colors;
        if (keys.Length == 0)
        {
            return Color.white;
        }

        if (t <= keys[0].time)
        {
            return keys[0].color;
        }

        for (var k = 0; k < keys.Length - 1; k++)
        {
            if (t < keys[k + 1].time)
            {
                var span = keys[k + 1].time - keys[k].time;
                return mode == GradientMode.Fixed || span <= 0f
                    ? keys[k].color
                    : Color.LerpUnclamped(keys[k].color, keys[k + 1].color, (t - keys[k].time) / span);
            }
        }

        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphas;
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (t <= keys[0].time)
        {
            return keys[0].alpha;
        }

        for (var k = 0; k < keys.Length - 1; k++)
        {
            if (t < keys[k + 1].time)
            {
                var span = keys[k + 1].time - keys[k].time;
                return mode == GradientMode.Fixed || span <= 0f
                    ? keys[k].alpha
                    : keys[k].alpha + ((keys[k + 1].alpha - keys[k].alpha) * (t - keys[k].time) / span);
            }
        }

        return keys[^1].alpha;
    }

    private static T[] Sorted<T>(T[] keys, Func<T, float> timeOf, string parameter)
    {
        ArgumentNullException.ThrowIfNull(keys, parameter);
        if (keys.Length > MaxKeys)
        {
            throw new ArgumentException("A gradient takes at most " + MaxKeys.ToString(System.Globalization.CultureInfo.InvariantCulture) + " keys of each kind.", parameter);
        }

        foreach (var key in keys)
        {
            var time = timeOf(key);
            if (float.IsNaN(time))
            {
                throw new ArgumentException("A gradient key's time must be a number.", parameter);
            }
        }

        return [.. keys.OrderBy(timeOf)];
    }
}
