using System.Collections.Concurrent;

namespace Orvix.DeviceHost;

/// <summary>
/// The phone's user-interface thread: dialog buttons and the photo picker answer the shell from here, never from
/// the engine's main thread, as a phone's Java side does. One thread for the process, started on first use.
/// </summary>
public static class AndroidUiThread
{
    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Lazy<Thread> Thread = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The managed id of the thread, for checks that an answer came from it.</summary>
    public static int ManagedThreadId => Thread.Value.ManagedThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = Thread.Value;
        Work.Add(action);
    }

    private static Thread Start()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "Android UI thread" };
        thread.Start();
        return thread;
    }

    private static void Loop()
    {
        foreach (var action in Work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error("Android UI thread: " + ex);
            }
        }
    }
}
