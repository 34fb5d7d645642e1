using System.Numerics;
using Orvix;
using Orvix.Tweening;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Shrinks a button while it is pressed and lets it grow back when released. A quick tap still shows the whole
/// shrink: the growth waits for the shrink to finish. A press during the growth shrinks again from where the button
/// stands, at the same speed, so it never jumps.
/// </summary>
public sealed class ButtonScaleEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds of a whole shrink or growth.</summary>
    public float duration = 0.15f;

    /// <summary>The scale while pressed.</summary>
    public Vector3 disVector3 = new(0.8f, 0.8f, 0.8f);

    /// <summary>The normal scale, as the button had it when the effect was added.</summary>
    public Vector3 orgVector3;

    public Tween? tDown;
    public Tween? tUp;
    public bool isPointDown;

    protected override void Awake()
    {
        base.Awake();
        orgVector3 = transform.localScale;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointDown = true;
        if (tDown is not null)
        {
            return;
        }

        var seconds = duration;
        if (tUp is not null)
        {
            tUp.Kill();
            tUp = null;

            // What is left of the way down. Taken as a distance, so a pressed scale larger than the normal one
            // (a button that swells) gives a time too, never a negative one.
            seconds = MathF.Abs(transform.localScale.X - disVector3.X);
        }

        var shrink = transform.TweenScale(disVector3, seconds);
        tDown = shrink;
        shrink.OnComplete(() =>
        {
            if (!ReferenceEquals(tDown, shrink))
            {
                return;
            }

            tDown = null;
            if (!isPointDown)
            {
                Grow();
            }
        });
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (tDown is null && tUp is null)
        {
            Grow();
        }

        isPointDown = false;
    }

    protected override void OnDisable()
    {
        // Stopped, not just forgotten: a tween left running would go on scaling the hidden button.
        tDown?.Kill();
        tUp?.Kill();
        tDown = null;
        tUp = null;
        transform.localScale = orgVector3;
        isPointDown = false;
        base.OnDisable();
    }

    private void Grow()
    {
        var grow = transform.TweenScale(orgVector3, duration);
        tUp = grow;
        grow.OnKill(() =>
        {
            if (ReferenceEquals(tUp, grow))
            {
                tUp = null;
            }
        });
    }
}
