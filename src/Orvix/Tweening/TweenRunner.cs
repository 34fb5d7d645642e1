namespace Orvix.Tweening;

/// <summary>The engine's running tweens, advanced once per frame after the update phase.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> running = [];
    private readonly List<Tween> added = [];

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
            running.RemoveAll(static t => !t.IsActive);
        }
    }

    public IEnumerable<Tween> Active() => running.Concat(added).Where(t => t.IsActive);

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
