namespace Orvix.UI;

/// <summary>
/// A list of parameterless listeners a widget calls in order. A listener that throws is logged and the rest still
/// run; listeners added or removed during a call take effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    public int listenerCount => listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    public void RemoveListener(Action call) => listeners.Remove(call);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in listeners.ToArray())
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
