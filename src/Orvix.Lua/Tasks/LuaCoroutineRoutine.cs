/*
 * Adapts a Lua coroutine to IEnumerator: each MoveNext resumes it once and publishes what it
 * yielded, through Translate, as Current. The routine owns the function and the coroutine, and
 * Dispose releases both on return, on error or when the task is stopped.
 */
using System.Collections;

namespace Orvix.Lua.Tasks;

/// <summary>The frame-task step function over one Lua coroutine: each step resumes it until it yields.</summary>
internal sealed class LuaCoroutineRoutine : IEnumerator, IDisposable
{
    private readonly LuaFunction body;
    /// <summary>
    /// Passed to the first resume only, then cleared; later resumes send nothing.
    /// </summary>
    private object?[]? startArgs;
    private LuaCoroutine? coroutine;
    private bool finished;

    public LuaCoroutineRoutine(LuaFunction body, object?[] args)
    {
        this.body = body;
        startArgs = args;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (finished)
        {
            return false;
        }
        coroutine ??= body.Env.NewCoroutine(body);
        object?[] args = startArgs ?? [];
        startArgs = null;
        object? yielded;
        try
        {
            // Only the first value yielded is a wait; the others are not read, so a yield makes no array.
            yielded = coroutine.ResumeFirst(args);
        }
        catch
        {
            Dispose();
            throw;
        }
        // The function has returned, so its value is no wait and is released if disposable.
        if (coroutine.IsDead)
        {
            (yielded as IDisposable)?.Dispose();
            Dispose();
            return false;
        }
        Current = Translate(yielded);
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (finished)
        {
            return;
        }
        // Set before the releases, so a nested or repeated Dispose does nothing.
        finished = true;
        Current = null;
        coroutine?.Close();
        coroutine?.Dispose();
        body.Dispose();
    }

    /// <summary>
    /// Waits pass through unchanged and a .NET task is wrapped; other values are disposed and
    /// rejected.
    /// </summary>
    private static object? Translate(object? yielded)
    {
        switch (yielded)
        {
            case null:
            case Wait:
            case IWaitable:
            case IEnumerator:
                return yielded;
            case Task task:
                return new TaskWaitable(task);
        }
        string what = yielded is LuaHandle h ? h.GetType().Name : yielded.GetType().Name;
        (yielded as IDisposable)?.Dispose();
        throw new InvalidOperationException(
            "a Lua frame task yielded a " + what + ": yield nothing for the next frame, or an engine wait such as CS.Orvix.Wait.Seconds(1)");
    }

    private sealed class TaskWaitable(Task task) : IWaitable
    {
        /// <summary>
        /// True for faulted and cancelled tasks as well, so those end the wait too.
        /// </summary>
        public bool IsDone => task.IsCompleted;
    }
}
