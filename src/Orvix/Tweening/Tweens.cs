/*
 * Builds tweens of floats, vectors, colours and rotations and hands each one to the current engine
 * through Run. The public To overloads wrap the caller's getter and setter in a new Tweener, while
 * the internal Of overloads go through OfSubject, which takes a spent tween from the engine when
 * it has one. Nothing is read from the subject at creation: Tweener reads the start value in its
 * Capture step. Kill and the queries work on the same engine list that Run adds to.
 */
using System.Numerics;

namespace Orvix.Tweening;

/// <summary>Creates tweens of any value through a getter and setter, and finds or kills them by target.</summary>
public static class Tweens
{
    /// <summary>
    /// The first lambda does not limit t, so from 2 to 10 a t of 0.25 gives 4 and a t of 1.1
    /// overshoots to 10.8. The second is called only for a relative tween, where Capture turns the
    /// end value into start plus end.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Run(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Run(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Run(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Run(new Tweener<Color>(getter, setter, endValue, duration, Color.LerpUnclamped, static (a, b) => a + b));

    /// <summary>Shortest-path rotation.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Run(new Tweener<Quaternion>(getter, setter, endValue, duration, Quaternion.Slerp, static (a, b) => b * a));

    /// <summary>Starts any tween (a custom <see cref="Tweener{T}"/>) on the current engine.</summary>
    public static T Run<T>(T tween) where T : Tween
    {
        // The tween joins the engine's list before the caller gets it back, so settings chained
        // onto the result reach a tween that is already registered.
        Engine.Current.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many there were.</summary>
    public static int Kill(object target, bool complete = false) => Engine.Current.Tweens.Kill(target, complete);

    // The engine's own tweens of an object's value: shared accessors instead of closures, and reusable once spent.
    internal static Tweener<float> Of(object subject, Func<object, float> get, Action<object, float> set, float endValue, float duration) =>
        Run(Tweener<float>.OfSubject(subject, get, set, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    internal static Tweener<Vector2> Of(object subject, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 endValue, float duration) =>
        Run(Tweener<Vector2>.OfSubject(subject, get, set, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    internal static Tweener<Vector3> Of(object subject, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 endValue, float duration) =>
        Run(Tweener<Vector3>.OfSubject(subject, get, set, endValue, duration, static (a, b, t) => a + ((b - a) * t), static (a, b) => a + b));

    /// <summary>
    /// OfSubject overwrites the accessors, interpolation and addition on each call, so a reused
    /// tween carries over none of its previous subject's.
    /// </summary>
    internal static Tweener<Color> Of(object subject, Func<object, Color> get, Action<object, Color> set, Color endValue, float duration) =>
        Run(Tweener<Color>.OfSubject(subject, get, set, endValue, duration, Color.LerpUnclamped, static (a, b) => a + b));

    /// <summary>
    /// Targets are matched by reference, so an equal but distinct object does not count, nor does a
    /// listed tween that is not playing.
    /// </summary>
    public static bool IsTweening(object target) => Engine.Current.Tweens.Active().Any(t => ReferenceEquals(t.Target, target) && t.IsPlaying);

    public static int PlayingCount => Engine.Current.Tweens.Active().Count(t => t.IsPlaying);
}
