namespace Orvix.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> interpolate;
    private readonly Func<T, T, T>? add;
    private T start = default!;
    private T end;

    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> interpolate, Func<T, T, T>? add = null)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.interpolate = interpolate ?? throw new ArgumentNullException(nameof(interpolate));
        this.add = add;
        end = endValue;
    }

    public T StartValue => start;

    public T EndValue => end;

    private protected override void Capture()
    {
        start = getter();
        if (IsRelative)
        {
            end = add is null
                ? throw new InvalidOperationException($"A tween of {typeof(T).Name} cannot be relative.")
                : add(start, end);
        }
    }

    private protected override void Apply(float t) => setter(interpolate(start, end, t));
}
