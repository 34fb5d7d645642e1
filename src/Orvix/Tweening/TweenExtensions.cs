using System.Numerics;

namespace Orvix.Tweening;

/// <summary>
/// Tweens of transforms and tinted things; each is targeted at its object, so it dies with it. Scales, moves and
/// tints make no closures, and such a tween set recyclable is reused once it ends.
/// </summary>
public static class TweenExtensions
{
    private static readonly Func<object, Vector3> LocalScale = static o => ((Transform)o).localScale;
    private static readonly Action<object, Vector3> SetLocalScale = static (o, v) => ((Transform)o).localScale = v;
    private static readonly Func<object, Vector3> LocalPosition = static o => ((Transform)o).localPosition;
    private static readonly Action<object, Vector3> SetLocalPosition = static (o, v) => ((Transform)o).localPosition = v;
    private static readonly Func<object, float> LocalX = static o => ((Transform)o).localPosition.X;
    private static readonly Action<object, float> SetLocalX = static (o, x) =>
    {
        var transform = (Transform)o;
        transform.localPosition = transform.localPosition with { X = x };
    };

    private static readonly Func<object, Color> Tint = static o => ((IColored)o).color;
    private static readonly Action<object, Color> SetTint = static (o, c) => ((IColored)o).color = c;
    private static readonly Func<object, float> Alpha = static o => ((IColored)o).color.a;
    private static readonly Action<object, float> SetAlpha = static (o, a) =>
    {
        var colored = (IColored)o;
        colored.color = colored.color with { a = a };
    };

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.Of(transform, LocalScale, SetLocalScale, endValue, duration);

    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.Of(transform, LocalPosition, SetLocalPosition, endValue, duration);

    /// <summary>Animates only the local x position; y and z stay free for others to change meanwhile.</summary>
    public static Tweener<float> TweenLocalMoveX(this Transform transform, float endValue, float duration) =>
        Tweens.Of(transform, LocalX, SetLocalX, endValue, duration);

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
        Tweens.Of(colored, Tint, SetTint, endValue, duration);

    public static Tweener<float> TweenFade(this IColored colored, float endAlpha, float duration) =>
        Tweens.Of(colored, Alpha, SetAlpha, endAlpha, duration);

    /// <summary>Kills the tweens of this object, leaving it where it stands (or at the end, with <paramref name="complete"/>).</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);
}
