namespace Runtime;

/// <summary>
/// Actions to run once on the main thread at the next frame. Any thread may add; the main thread takes everything
/// added so far as one batch and runs it outside the lock, so an action that adds another schedules it a frame later
/// and no action runs twice.
/// </summary>
public sealed class OnceActionQueue
{
    private readonly object gate = new();
    private List<Action?> pending = [];
    private List<Action?> spare = [];

    /// <summary>How many actions wait for the next frame.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Appends <paramref name="action"/>; an empty action is kept in its place and skipped when the batch runs.</summary>
    public void Add(Action? action)
    {
        lock (gate)
        {
            pending.Add(action);
        }
    }

    /// <summary>
    /// Runs the batch on the calling (main) thread. The two lists swap under the lock, so an empty queue costs one
    /// check and a busy one allocates nothing once the lists have grown.
    /// </summary>
    internal void RunBatch()
    {
        List<Action?> batch;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }

            batch = pending;
            pending = spare;
            spare = batch;
        }

        foreach (var action in batch)
        {
            try
            {
                action?.Invoke();
            }
            catch (Exception ex)
            {
                // One failing callback must not cost the others in the batch their turn.
                Orvix.Log.Error($"A queued main-thread action failed: {ex}");
            }
        }

        batch.Clear();
    }
}
