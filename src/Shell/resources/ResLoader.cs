using Orvix;

namespace Runtime;

/// <summary>
/// A shared, reference-counted load. Holders call <see cref="Retain"/> (the pool does it for them) and
/// <see cref="Release"/> once each; at zero the loader waits in the pool's unused set until the next disposal pass,
/// and a request in the meantime revives it without reloading.
/// </summary>
public abstract class ResLoader : IAsyncObject
{
    protected readonly List<ResLoaderDelegate> delegates = [];

    public int RefCount { get; private set; }

    public LoaderMode loaderMode { get; protected set; } = LoaderMode.Async;

    public bool IsCompleted { get; protected set; }

    public string Error { get; protected set; } = string.Empty;

    public bool IsSuccess { get; protected set; }

    public string Url { get; protected set; } = string.Empty;

    public bool IsReadyDispose { get; internal set; }

    public void Retain() => RefCount++;

    public void Release(bool force = false)
    {
        if (IsReadyDispose)
        {
            return;
        }

        if (force)
        {
            RefCount = 0;
        }
        else
        {
            RefCount--;
            if (RefCount > 0)
            {
                return;
            }

            if (RefCount < 0)
            {
                Log.Error("RefCount < 0, it's impossible happened. Why? " + Url);
                RefCount = 0;
            }
        }

        IsReadyDispose = true;
        ResLoaderPool.Instance.AddToUnuseLoader(this);
        OnReadyDispose();
    }

    public void Relive()
    {
        IsReadyDispose = false;
        OnRelive();
    }

    public void Dispose() => OnDispose();

    public virtual void Init(string url, object?[]? args)
    {
        Url = url;
        IsSuccess = false;
        IsCompleted = false;
        Error = string.Empty;
    }

    public virtual void OnFinish(object? resultObj)
    {
        IsCompleted = true;
        DoCallback(IsSuccess, resultObj);
    }

    /// <summary>
    /// Runs the load as a frame task on the resource module. A host that cannot run tasks (inactive, being destroyed)
    /// never starts it, so the load then fails at once instead of staying "loading" in the cache for ever.
    /// </summary>
    protected void StartLoad(System.Collections.IEnumerator routine, string taskName)
    {
        var task = ResourceModule.Instance.StartTask(routine, taskName);
        if (task.IsDone && !IsCompleted)
        {
            OnLoadNotStarted();
        }
    }

    /// <summary>The load's task never ran, so the clean-up its routine would have done is up to the loader.</summary>
    protected virtual void OnLoadNotStarted() => FinishIfInterrupted();

    /// <summary>Ends a load whose frame task stopped before it reported, as a failure, so no waiter hangs.</summary>
    protected void FinishIfInterrupted()
    {
        if (!IsCompleted)
        {
            IsSuccess = false;
            Error = "the load of " + Url + " was interrupted before it finished";
            if (Engine.Current.IsDisposed)
            {
                // The engine is shutting down: nothing will run again, so callers are not called back into a dead world.
                IsCompleted = true;
                return;
            }

            OnFinish(null);
        }
    }

    internal ResLoader AddCallback(ResLoaderDelegate? func)
    {
        if (func != null)
        {
            delegates.Add(func);
        }

        return this;
    }

    protected virtual void OnRelive()
    {
    }

    protected virtual void OnReadyDispose()
    {
    }

    protected virtual void OnDispose() => delegates.Clear();

    protected void DoCallback(bool isSuccess, object? resultObj)
    {
        // A callback may add callbacks or release loaders; iterate over what was registered when the load finished.
        foreach (var callback in delegates.ToArray())
        {
            callback(isSuccess, resultObj);
        }
    }
}
