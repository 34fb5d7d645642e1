using System.Collections;

namespace Orvix;

/// <summary>
/// A resumable step function run by the engine: a running <see cref="IEnumerator"/> and the wait it yielded.
/// The first step runs inside the starting call; an exception ends the task and is logged with its name.
/// A task is itself waitable, so another task can yield it.
/// </summary>
public sealed class FrameTask : IWaitable
{
    private readonly List<IEnumerator> stack = [];
    private bool advancing;

    // The current wait, set by Advance and read by the scheduler.
    internal object? waitingOn;
    internal int yieldFrame;
    internal double deadline;
    internal bool atEndOfFrame;

    internal FrameTask(IEnumerator routine, Behaviour? host, string? name)
    {
        stack.Add(routine);
        Host = host;
        Name = name ?? routine.GetType().Name;
    }

    public string Name { get; }

    /// <summary>The behaviour whose lifetime bounds this task; null for engine-wide tasks.</summary>
    public Behaviour? Host { get; }

    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>Raised once when the task ends: finished, stopped or failed.</summary>
    public event Action<FrameTask>? Completed;

    /// <summary>Ends the task where it stands; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        if (!advancing)
        {
            DisposeStack();
        }

        Finish(null);
    }

    internal void Finish(Exception? exception)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Exception = exception;
        waitingOn = null;
        if (Host is not null)
        {
            Host.runningTasks--;
        }

        var handlers = Completed;
        Completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Runs the task until it yields a wait or ends.</summary>
    internal void Advance(Engine engine)
    {
        waitingOn = null;
        atEndOfFrame = false;
        while (!IsDone)
        {
            var top = stack[^1];
            bool moved;
            advancing = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                advancing = false;
                Log.Error($"Frame task '{Name}' failed: {ex}");
                DisposeStack();
                Finish(ex);
                return;
            }

            advancing = false;
            if (IsDone)
            {
                // Stopped from inside its own step.
                DisposeStack();
                return;
            }

            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                (top as IDisposable)?.Dispose();
                if (stack.Count == 0)
                {
                    Finish(null);
                    return;
                }

                // The enclosing routine continues in the same step, right after the nested one ended.
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested && yielded is not FrameTask)
            {
                stack.Add(nested);
                continue;
            }

            if (ReferenceEquals(yielded, this))
            {
                var error = new InvalidOperationException($"Frame task '{Name}' waited for itself.");
                Log.Error(error.Message);
                DisposeStack();
                Finish(error);
                return;
            }

            waitingOn = yielded;
            yieldFrame = engine.FrameCount;
            if (yielded is Wait wait)
            {
                wait.Begin(this, engine);
            }

            return;
        }
    }

    /// <summary>Whether the yielded wait is over; only asked for waits from earlier frames.</summary>
    internal bool IsReady(Engine engine) => waitingOn switch
    {
        null => true,
        Wait wait => wait.IsReady(this, engine),
        IWaitable waitable => waitable.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    private void DisposeStack()
    {
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error($"Frame task '{Name}' failed while stopping: {ex.Message}");
            }
        }

        stack.Clear();
    }

    public override string ToString() => $"FrameTask {Name}{(IsDone ? " (done)" : string.Empty)}";
}
