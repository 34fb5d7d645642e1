using System.Collections;

namespace Orvix.Lua.Tasks;

/// <summary>The frame-task step function over one Lua coroutine: each step resumes it until it yields.</summary>
internal sealed class LuaCoroutineRoutine : IEnumerator, IDisposable
{
    private readonly LuaFunction _body;
    private object?[]? _startArgs;
    private LuaCoroutine? _coroutine;
    private bool _finished;

    public LuaCoroutineRoutine(LuaFunction body, object?[] args)
    {
        _body = body;
        _startArgs = args;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished)
        {
            return false;
        }
        _coroutine ??= _body.Env.NewCoroutine(_body);
        object?[] args = _startArgs ?? [];
        _startArgs = null;
        object?[] results;
        try
        {
            results = _coroutine.Resume(args);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (_coroutine.IsDead)
        {
            Release(results, keep: -1);
            Dispose();
            return false;
        }
        object? yielded = results.Length > 0 ? results[0] : null;
        Release(results, keep: 0);
        Current = Translate(yielded);
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        Current = null;
        _coroutine?.Close();
        _coroutine?.Dispose();
        _body.Dispose();
    }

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

    private static void Release(object?[] values, int keep)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (i != keep)
            {
                (values[i] as IDisposable)?.Dispose();
            }
        }
    }

    private sealed class TaskWaitable(Task task) : IWaitable
    {
        public bool IsDone => task.IsCompleted;
    }
}
