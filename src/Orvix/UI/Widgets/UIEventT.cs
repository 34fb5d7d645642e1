namespace Orvix.UI;

/// <summary>A list of listeners taking one argument (a toggle's state, a slider's value, a scroll position).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    // Made anew when the listeners change, which a screen does as it opens, so no call allocates: not the first
    // click on a new screen's button, nor a scroll position's every frame.
    private Action<T>[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        snapshot = [.. listeners];
    }

    public void RemoveListener(Action<T> call)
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

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in snapshot!)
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
