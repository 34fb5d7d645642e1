namespace Orvix.UI;

/// <summary>A list of listeners taking one argument (a toggle's state, a slider's value, a scroll position).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    // Rebuilt only when the listeners change, so a call (every frame, for a scroll position) allocates nothing.
    private Action<T>[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action<T> call)
    {
        if (listeners.Remove(call))
        {
            snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in snapshot ??= [.. listeners])
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Error($"A UI event listener failed: {ex}");
            }
        }
    }
}
