namespace Orvix;

/// <summary>
/// An operation that finishes on a later frame (scene loads, resource loads, web requests). Frame tasks can yield
/// it. <see cref="completed"/> runs on the main thread when the operation finishes; a handler added afterwards runs
/// at once.
/// </summary>
public class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? completedHandlers;

    public bool isDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float progress { get; private set; }

    /// <summary>Larger values are started first where an operation kind queues its work.</summary>
    public int priority { get; set; }

    /// <summary>
    /// While false, an operation that supports it (a scene load) stops at progress 0.9 and does not finish.
    /// </summary>
    public bool allowSceneActivation { get; set; } = true;

    bool IWaitable.IsDone => isDone;

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                value?.Invoke(this);
                return;
            }

            completedHandlers += value;
        }

        remove => completedHandlers -= value;
    }

    protected internal void SetProgress(float value)
    {
        if (!isDone)
        {
            progress = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Marks the operation done and runs the completion handlers; later calls do nothing.</summary>
    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception ex)
            {
                Log.Error($"An async operation's completion handler failed: {ex}");
            }
        }
    }
}
