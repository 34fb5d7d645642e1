namespace Orvix.UI;

/// <summary>A tint moving from one colour to another over a time, advanced by the UI system each frame.</summary>
internal readonly record struct ColorFade(Color From, Color To, float Duration, float Elapsed, bool IgnoreTimeScale)
{
    public ColorFade(Color start)
        : this(start, start, 0f, 0f, true)
    {
    }

    public Color Current => Duration <= 0f || Elapsed >= Duration ? To : Color.Lerp(From, To, Elapsed / Duration);

    public bool Done => Duration <= 0f || Elapsed >= Duration;

    public ColorFade StartTowards(Color target, float duration, bool ignoreTimeScale) =>
        new(Current, target, Math.Max(0f, duration), 0f, ignoreTimeScale);

    public ColorFade Advance(float scaled, float unscaled) => this with { Elapsed = Elapsed + (IgnoreTimeScale ? unscaled : scaled) };
}
