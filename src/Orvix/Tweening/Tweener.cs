namespace Orvix.Tweening;

/// <summary>A tween of a value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private Func<T>? getter;
    private Action<T>? setter;

    // The engine's own tweens read and write their subject through shared accessors, so making one needs no
    // closure and a spent one can be given another subject.
    private object? subject;
    private Func<object, T>? subjectGetter;
    private Action<object, T>? subjectSetter;
    private Func<T, T, float, T> interpolate;
    private Func<T, T, T>? add;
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

    private Tweener(float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        this.interpolate = interpolate;
        end = default!;
    }

    public T StartValue => start;

    public T EndValue => end;

    internal override bool CanRecycle => IsRecyclable && subjectGetter is not null;

    /// <summary>A tween of <paramref name="subject"/>'s value through shared accessors, reusing a spent one when there is one.</summary>
    internal static Tweener<T> OfSubject(object subject, Func<object, T> get, Action<object, T> set, T endValue, float duration, Func<T, T, float, T> interpolate, Func<T, T, T>? add)
    {
        var tween = Engine.Current.Tweens.TakeSpare<Tweener<T>>() ?? new Tweener<T>(duration, interpolate);
        tween.Restart(duration);
        tween.subject = subject;
        tween.subjectGetter = get;
        tween.subjectSetter = set;
        tween.interpolate = interpolate;
        tween.add = add;
        tween.start = default!;
        tween.end = endValue;
        tween.SetTarget(subject);
        return tween;
    }

    /// <summary>Lets go of the subject and the handlers, so a spare tween keeps nothing alive.</summary>
    internal override void Retire()
    {
        subject = null;
        start = default!;
        end = default!;
        LetGo();
    }

    private protected override void Capture()
    {
        start = subjectGetter is not null ? subjectGetter(subject!) : getter!();
        if (IsRelative)
        {
            end = add is null
                ? throw new InvalidOperationException($"A tween of {typeof(T).Name} cannot be relative.")
                : add(start, end);
        }
    }

    private protected override void Apply(float t)
    {
        var value = interpolate(start, end, t);
        if (subjectSetter is not null)
        {
            subjectSetter(subject!, value);
        }
        else
        {
            setter!(value);
        }
    }
}
