namespace Orvix.UI;

/// <summary>
/// A list of parameterless listeners a widget calls in order. A listener that throws is logged and the rest still
/// run; listeners added or removed during a call take effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    // Made anew when the listeners change, which a screen does as it opens, so no call allocates: not the first
    // click on a new screen's button, nor a scroll position's every frame.
    private Action[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = [.. listeners];
    }

    public void RemoveListener(Action call)
    {
        if (listeners.Remove(call))
        {
            snapshot = [.. listeners];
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

        foreach (var listener in snapshot!)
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
