using System.Collections.Concurrent;

namespace Orvix.DeviceHost;

/// <summary>
/// A thread that one of the maker's SDK services answers from, as the phone's libraries call their listeners from
/// threads of their own. Work runs in order; a failing answer is logged and the thread goes on.
/// </summary>
public sealed class SdkThread
{
    private static readonly ConcurrentDictionary<string, SdkThread> Threads = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Action> work = [];
    private readonly Lazy<Thread> thread;

    /// <summary>The process's one thread of that name: a service answers from the same thread for the whole run.</summary>
    public static SdkThread Named(string name) => Threads.GetOrAdd(name, n => new SdkThread(n));

    private SdkThread(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        thread = new Lazy<Thread>(() =>
        {
            var started = new Thread(Loop) { IsBackground = true, Name = name };
            started.Start();
            return started;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The managed id of the thread, for checks that an answer came from it.</summary>
    public int ManagedThreadId => thread.Value.ManagedThreadId;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = thread.Value;
        work.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> on this thread once <paramref name="milliseconds"/> have passed.</summary>
    public void PostAfter(int milliseconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (milliseconds <= 0)
        {
            Post(action);
            return;
        }

        _ = Task.Delay(milliseconds).ContinueWith(_ => Post(action), TaskScheduler.Default);
    }

    private void Loop()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(Name + ": " + ex);
            }
        }
    }
}
