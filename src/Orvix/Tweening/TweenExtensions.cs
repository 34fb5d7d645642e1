using System.Numerics;

namespace Orvix.Tweening;

/// <summary>Tweens of transforms and tinted things; each is targeted at its object, so it dies with it.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => transform.localScale, v => transform.localScale = v, endValue, duration).SetTarget(transform);

    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => transform.localPosition, v => transform.localPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>Animates only the local x position; y and z stay free for others to change meanwhile.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration) =>
        (Tweener<float>)Tweens.To(
            () => transform.localPosition.X,
            x => transform.localPosition = transform.localPosition with { X = x },
            endValue,
            duration).SetTarget(transform);

    /// <summary>
    /// Rotates to Euler angles (degrees). <see cref="RotateMode.Fast"/> takes the shortest way;
    /// <see cref="RotateMode.FullTurn"/> animates the angles as numbers, so (0, 0, 360) is a whole turn.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        if (mode == RotateMode.Fast)
        {
            var end = Quaternion.CreateFromYawPitchRoll(endEuler.Y * MathF.PI / 180f, endEuler.X * MathF.PI / 180f, endEuler.Z * MathF.PI / 180f);
            return Tweens.To(() => transform.localRotation, q => transform.localRotation = q, end, duration).SetTarget(transform);
        }

        return Tweens.To(() => transform.localEulerAngles, e => transform.localEulerAngles = e, endEuler, duration).SetTarget(transform);
    }

    public static Tweener<Color> TweenColor(this IColored colored, Color endValue, float duration) =>
        (Tweener<Color>)Tweens.To(() => colored.color, c => colored.color = c, endValue, duration).SetTarget(colored);

    public static Tweener<float> TweenFade(this IColored colored, float endAlpha, float duration) =>
        (Tweener<float>)Tweens.To(() => colored.color.a, a => colored.color = colored.color with { a = a }, endAlpha, duration).SetTarget(colored);

    /// <summary>Kills the tweens of this object, leaving it where it stands (or at the end, with <paramref name="complete"/>).</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}
