using System.Numerics;
using Orvix;
using Orvix.Tweening;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// The animation of a tap effect: every time its object is activated it starts small and opaque, then swells and
/// fades out. Graphics below the object fade together, each from its own layout alpha. The click effect pool
/// reactivates an instance for each tap, so the animation is replayed from the start then.
/// </summary>
public sealed class ClickRipple : Behaviour
{
    public float startScale = 0.35f;
    public float endScale = 1.25f;

    /// <summary>Seconds from the tap until the effect has faded out (the pool keeps it 1.5 s).</summary>
    public float duration = 0.45f;

    public Ease scaleEase = Ease.OutCubic;
    public Ease fadeEase = Ease.InQuad;

    private readonly List<Tween> running = [];
    private Graphic[] graphics = [];
    private float[] alphas = [];

    protected override void Awake()
    {
        base.Awake();
        graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        alphas = [.. graphics.Select(g => g.color.a)];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StopTweens();
        var seconds = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        transform.localScale = new Vector3(startScale, startScale, 1f);
        running.Add(transform.TweenScale(new Vector3(endScale, endScale, 1f), seconds).SetEase(scaleEase));
        for (var i = 0; i < graphics.Length; i++)
        {
            var graphic = graphics[i];
            if (!IsAlive(graphic))
            {
                continue;
            }

            graphic.color = graphic.color with { a = alphas[i] };
            running.Add(Tweens.To(() => graphic.color.a, a => graphic.color = graphic.color with { a = a }, 0f, seconds)
                .SetEase(fadeEase)
                .SetTarget(graphic));
        }
    }

    protected override void OnDisable()
    {
        StopTweens();
        base.OnDisable();
    }

    private void StopTweens()
    {
        foreach (var tween in running)
        {
            tween.Kill();
        }

        running.Clear();
    }
}
