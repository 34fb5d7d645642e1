namespace Orvix.Tweening;

/// <summary>The engine's running tweens, advanced once per frame after the update phase.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];

    // Ended tweens that asked to be reused, by their type; a handful per kind is all a busy screen needs.
    private readonly Dictionary<Type, Stack<Tween>> spare = [];
    private const int SparePerKind = 256;

    public int Count => running.Count + added.Count;

    public void Add(Tween tween) => added.Add(tween);

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        // A tween made during this pass (an on-complete starting the next one) starts on the next frame.
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }

        var removed = false;
        for (var i = 0; i < running.Count; i++)
        {
            bool alive;
            try
            {
                alive = running[i].Advance(deltaTime, unscaledDeltaTime);
            }
            catch (Exception ex)
            {
                Log.Error($"A tween failed and was killed: {ex}");
                running[i].Kill();
                alive = false;
            }

            removed |= !alive;
        }

        if (removed)
        {
            // In place, keeping the order; the ended ones that may be reused go to the spares.
            var kept = 0;
            for (var i = 0; i < running.Count; i++)
            {
                var tween = running[i];
                if (tween.IsActive)
                {
                    running[kept++] = tween;
                }
                else if (tween.CanRecycle)
                {
                    Recycle(tween);
                }
            }

            running.RemoveRange(kept, running.Count - kept);
        }
    }

    /// <summary>A spent tween of type <typeparamref name="T"/> to reuse, or null.</summary>
    public T? TakeSpare<T>() where T : Tween =>
        spare.TryGetValue(typeof(T), out var stack) && stack.TryPop(out var tween) ? (T)tween : null;

    /// <summary>
    /// Kills every live tween of <paramref name="target"/>, those started this frame included; a tween that a kill
    /// handler starts meanwhile is left alone. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete)
    {
        // Kill handlers may start tweens (appended to added) but nothing is removed until the next update.
        int runningCount = running.Count, addedCount = added.Count, killed = 0;
        for (var i = 0; i < runningCount + addedCount; i++)
        {
            var tween = i < runningCount ? running[i] : added[i - runningCount];
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public IEnumerable<Tween> Active() => running.Concat(added).Where(t => t.IsActive);

    private void Recycle(Tween tween)
    {
        if (!spare.TryGetValue(tween.GetType(), out var stack))
        {
            stack = new Stack<Tween>();
            spare.Add(tween.GetType(), stack);
        }

        if (stack.Count < SparePerKind)
        {
            tween.Retire();
            stack.Push(tween);
        }
    }

    public void KillAll()
    {
        foreach (var tween in Active().ToArray())
        {
            tween.Kill();
        }

        running.Clear();
        added.Clear();
    }
}
