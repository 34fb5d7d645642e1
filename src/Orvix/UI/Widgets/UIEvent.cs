namespace Orvix.UI;

/// <summary>
/// A list of parameterless listeners a widget calls in order. A listener that throws is logged and the rest still
/// run; listeners added or removed during a call take effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    // Rebuilt only when the listeners change, so a call (every frame, for a scroll position) allocates nothing.
    private Action[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = null;
    }

    public void RemoveListener(Action call)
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

    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in snapshot ??= [.. listeners])
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"A UI event listener failed: {ex}");
            }
        }
    }
}
