using Orvix.Tweening;

namespace Orvix.UI.Virtual;

/// <summary>
/// One animated move of a scroll position, stepped by its owner each frame with the frame's unscaled time, so a
/// fixed clock gives exact positions. The completion runs once, after the last value has been applied.
/// </summary>
internal struct ScrollAnimation
{
    private float from;
    private float to;
    private float duration;
    private float elapsed;
    private Ease ease;
    private Action? onComplete;

    public bool IsActive { get; private set; }

    public readonly float Target => to;

    /// <summary>Share of the duration gone, 0 to 1.</summary>
    public readonly float Progress => duration <= 0f ? 1f : Math.Min(1f, elapsed / duration);

    public void Start(float start, float end, float seconds, Ease curve, Action? completion)
    {
        from = start;
        to = end;
        duration = Math.Max(0f, seconds);
        elapsed = 0f;
        ease = curve;
        onComplete = completion;
        IsActive = true;
    }

    /// <summary>Stops where it stands; the completion is dropped.</summary>
    public void Stop()
    {
        IsActive = false;
        onComplete = null;
    }

    /// <summary>Advances by <paramref name="dt"/>; the value to show, and whether this step finished the move.</summary>
    public bool Step(float dt, out float value, out Action? completion)
    {
        elapsed += dt;
        var t = duration <= 0f ? 1f : Math.Min(1f, elapsed / duration);
        value = from + ((to - from) * EaseFunctions.Evaluate(ease, t));
        completion = null;
        if (t < 1f)
        {
            return false;
        }

        value = to;
        completion = onComplete;
        onComplete = null;
        IsActive = false;
        return true;
    }
}
