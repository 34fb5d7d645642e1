namespace Orvix.Tweening;

/// <summary>
/// An animation of one value over time, run by the engine every frame after <c>Update</c>. Configure it fluently
/// right after creation (<see cref="SetEase"/>, <see cref="SetLoops"/>, <see cref="OnComplete"/>); it starts on the
/// next frame step, reading its start value then. A tween whose target engine object is destroyed stops silently.
/// Frame tasks can yield a tween to wait until it has completed or been killed.
/// </summary>
public abstract class Tween : IWaitable
{
    private float elapsed;
    private float delayLeft;
    private bool started;

    protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite, non-negative time.");
        }

        Duration = duration;
    }

    public float Duration { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times the tween plays; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>What the tween animates; it dies with the target when that is an engine object.</summary>
    public object? Target { get; private set; }

    /// <summary>Runs in unscaled time (ignoring <see cref="Time.timeScale"/>).</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>Alive and not paused (or still waiting for its delay).</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Not yet completed or killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Goes back to the engine's spare tweens once it has ended, for the next tween of its kind to reuse.</summary>
    public bool IsRecyclable { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    bool IWaitable.IsDone => !IsActive;

    internal Action? CompleteHandlers { get; private set; }

    internal Action? UpdateHandlers { get; private set; }

    internal Action? KillHandlers { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is a positive count, or -1 for ever.");
        }

        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        delayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Lets the engine reuse this tween once it has completed or been killed, so starting tweens makes no garbage.
    /// Only for a tween its maker configures and then lets go: after it ends, the reference may already be another
    /// tween. Tweens made through the engine's own extension methods can be reused; others are not recycled.
    /// </summary>
    public Tween SetRecyclable(bool recyclable = true)
    {
        IsRecyclable = recyclable;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    /// <summary>Runs once when the last loop ends; not when the tween is killed without completing.</summary>
    public Tween OnComplete(Action action)
    {
        CompleteHandlers += action;
        return this;
    }

    /// <summary>Runs after every frame's value change.</summary>
    public Tween OnUpdate(Action action)
    {
        UpdateHandlers += action;
        return this;
    }

    /// <summary>Runs once when the tween ends for any reason: completed or killed.</summary>
    public Tween OnKill(Action action)
    {
        KillHandlers += action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween. By default it stays where it stands and its completion handlers do not run; with
    /// <paramref name="complete"/> it jumps to its end value and completes (not possible for endless loops, which
    /// then just stop).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && Loops != -1)
        {
            Finish();
            return;
        }

        End();
    }

    /// <summary>Jumps to the end and completes, as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Makes a spent tween new again for another run of <paramref name="duration"/> seconds.</summary>
    private protected void Restart(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite, non-negative time.");
        }

        Duration = duration;
        elapsed = 0f;
        delayLeft = 0f;
        started = false;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        Target = null;
        IgnoreTimeScale = false;
        IsRelative = false;
        IsActive = true;
        IsPaused = false;
        IsComplete = false;
        IsRecyclable = false;
        CompletedLoops = 0;
        CompleteHandlers = null;
        UpdateHandlers = null;
        KillHandlers = null;
    }

    /// <summary>Drops what an ended tween still refers to (its target and handlers) while it waits to be reused.</summary>
    private protected void LetGo()
    {
        Target = null;
        CompleteHandlers = null;
        UpdateHandlers = null;
        KillHandlers = null;
    }

    /// <summary>Whether the engine may take this ended tween back for reuse.</summary>
    internal virtual bool CanRecycle => false;

    /// <summary>Called as the ended tween joins the spares.</summary>
    internal virtual void Retire() => LetGo();

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target is EngineObject { IsDestroyed: true })
        {
            End();
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        var dt = IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return true;
            }

            dt = -delayLeft;
            delayLeft = 0f;
        }

        if (!started)
        {
            started = true;
            Capture();
        }

        elapsed += dt;
        if (Duration <= 0f || (Loops != -1 && elapsed >= Duration * Loops))
        {
            Finish();
            return false;
        }

        var loop = (int)(elapsed / Duration);
        if (loop > CompletedLoops)
        {
            CompletedLoops = loop;
            if (LoopType == LoopType.Restart)
            {
                OnLoopRestart();
            }
        }

        var within = (elapsed - (loop * Duration)) / Duration;
        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        Apply(EaseFunctions.Evaluate(Ease, backwards ? 1f - within : within));
        UpdateHandlers?.Invoke();
        return IsActive;
    }

    /// <summary>Reads the start value (at the first frame the tween plays).</summary>
    private protected abstract void Capture();

    /// <summary>Sets the animated value at eased progress <paramref name="t"/> (0 start, 1 end).</summary>
    private protected abstract void Apply(float t);

    private protected virtual void OnLoopRestart()
    {
    }

    private void Finish()
    {
        if (!started)
        {
            started = true;
            Capture();
        }

        CompletedLoops = Loops;
        var backwardsAtEnd = LoopType == LoopType.Yoyo && Loops % 2 == 0;
        Apply(backwardsAtEnd ? EaseFunctions.Evaluate(Ease, 0f) : 1f);
        UpdateHandlers?.Invoke();
        IsComplete = true;
        IsActive = false;
        var handlers = CompleteHandlers;
        CompleteHandlers = null;
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"A tween's completion handler failed: {ex}");
        }

        RunKillHandlers();
    }

    private void End()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        RunKillHandlers();
    }

    private void RunKillHandlers()
    {
        var handlers = KillHandlers;
        KillHandlers = null;
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"A tween's kill handler failed: {ex}");
        }
    }
}
