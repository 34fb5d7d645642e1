using System.Collections.Concurrent;

namespace Orvix.Threading;

/// <summary>
/// The way work crosses threads: <see cref="Post"/> hands an action to the main thread, which runs it at the start
/// of the next frame step, in posting order; <see cref="RunWorker"/> runs an action on a pool thread while fewer
/// than <see cref="WorkerCap"/> workers run, the caller waiting in 1 ms sleeps while the cap is reached.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<(int Generation, Action Action)> Posted = new();
    private static int generation;
    private static int runningWorkers;
    private static int workerCap = DefaultWorkerCap;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    public const int DefaultWorkerCap = 8;

    /// <summary>How many workers may run at once; at least 1.</summary>
    public static int WorkerCap
    {
        get => Volatile.Read(ref workerCap);
        set => Volatile.Write(ref workerCap, Math.Max(1, value));
    }

    /// <summary>Workers started through <see cref="RunWorker"/> that have not finished.</summary>
    public static int RunningWorkers => Volatile.Read(ref runningWorkers);

    /// <summary>Actions posted and not yet run.</summary>
    public static int PendingCount => Posted.Count;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadId);

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Posted.Enqueue((Volatile.Read(ref generation), action));
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a pool thread. Blocks the caller in 1 ms sleeps while <see cref="WorkerCap"/>
    /// workers are running, so the cap bounds how many run at once. An exception in the action is logged.
    /// </summary>
    public static void RunWorker(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (true)
        {
            var running = Volatile.Read(ref runningWorkers);
            if (running < WorkerCap && Interlocked.CompareExchange(ref runningWorkers, running + 1, running) == running)
            {
                break;
            }

            Thread.Sleep(1);
        }

        try
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state => RunOne((Action)state!), action);
        }
        catch
        {
            Interlocked.Decrement(ref runningWorkers);
            throw;
        }
    }

    private static void RunOne(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"Worker action failed: {ex}");
        }
        finally
        {
            Interlocked.Decrement(ref runningWorkers);
        }
    }

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next frame.</summary>
    internal static void RunPending()
    {
        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
        var count = Posted.Count;
        var current = Volatile.Read(ref generation);
        for (var i = 0; i < count && Posted.TryDequeue(out var item); i++)
        {
            // A worker of a previous engine may still post; its action belongs to a world that no longer exists.
            if (item.Generation != current)
            {
                continue;
            }

            try
            {
                item.Action();
            }
            catch (Exception ex)
            {
                Log.Error($"Main-thread action failed: {ex}");
            }
        }
    }

    /// <summary>Forgets posted actions and restores the default cap (a fresh engine starts clean).</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref generation);
        Posted.Clear();
        WorkerCap = DefaultWorkerCap;
        Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
    }
}
