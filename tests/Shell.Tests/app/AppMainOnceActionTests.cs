/*
 * Tests the queue that carries work from other threads onto the main thread, where AppMain runs it
 * once per frame. The constructor loads a configuration and creates AppMain, tests add to its
 * OnceAction, and Step plays the next frame. Platform callbacks (dialog clicks and image results)
 * are invoked from a plain thread standing in for a Java one and must come out of the same frame
 * step. Because AppMain.Singleton and JavaRegistry are static, Dispose clears them for the next
 * test.
 */
using System.Collections.Concurrent;
using Orvix;
using Orvix.Device;
using Runtime;
using Shell.Tests.Platform;

namespace Shell.Tests.App;

public sealed class AppMainOnceActionTests : ShellEngineTestBase
{
    public AppMainOnceActionTests()
    {
        // The configuration is loaded before AppMain is created, so that it is in place when the
        // component starts.
        LoadConfig(isOpenUpgrade: false);
        Main = new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
    }

    private AppMain Main { get; }

    public override void Dispose()
    {
        AppMain.Singleton = null;
        JavaRegistry.Reset();
        base.Dispose();
    }

    /// <summary>
    /// AppMain keeps its own static Singleton, so code that asks the generic MonoSingleton base for
    /// an instance finds none.
    /// </summary>
    [Fact]
    public void Creation_sets_the_singleton_without_the_base_registration()
    {
        Assert.Same(Main, AppMain.Singleton);
        Assert.False(Runtime.Pattern.MonoSingleton<AppMain>.HasInstance);
    }

    [Fact]
    public void Actions_of_one_frame_run_at_the_next_in_order_and_what_they_add_waits_one_more_frame()
    {
        Step();
        var ran = new List<string>();
        Main.OnceAction.Add(() => ran.Add("a"));
        // A null entry is tolerated: the actions on either side of it still run, and in order.
        Main.OnceAction.Add(null);
        Main.OnceAction.Add(() =>
        {
            ran.Add("b");
            Main.OnceAction.Add(() => ran.Add("later"));
        });
        Main.OnceAction.Add(() => ran.Add("c"));
        Assert.Empty(ran);

        Step();
        Assert.Equal(["a", "b", "c"], ran);
        // The one entry left is the action that "b" added. A frame runs just the batch it began
        // with, so an action that queues itself again can't hold up the frame for ever.
        Assert.Equal(1, Main.OnceAction.Count);

        Step();
        Assert.Equal(["a", "b", "c", "later"], ran);
        Step();
        Assert.Equal(4, ran.Count);
    }

    /// <summary>
    /// An exception is caught per action, so the log gets the error while actions 1 and 3 of the
    /// same batch both run.
    /// </summary>
    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var ran = new List<int>();
        Main.OnceAction.Add(() => ran.Add(1));
        Main.OnceAction.Add(() => throw new InvalidOperationException("callback broke"));
        Main.OnceAction.Add(() => ran.Add(3));

        Step();

        Assert.Equal([1, 3], ran);
        Assert.Contains(Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Eight_producer_threads_lose_nothing_and_keep_their_own_order()
    {
        const int Producers = 8;
        const int PerProducer = 5_000;
        var seen = Enumerable.Range(0, Producers).Select(_ => new List<int>()).ToArray();
        var mainThread = Environment.CurrentManagedThreadId;
        var offMain = 0;
        // The gate holds the producers until all have been started, so that their additions
        // overlap; without it the first could finish before the last begins.
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            start.Wait(TimeSpan.FromSeconds(30));
            for (var i = 0; i < PerProducer; i++)
            {
                // A for loop has one shared variable, so the closure needs its own copy; with i
                // itself, callbacks run later would record whatever i had reached by then.
                var n = i;
                Main.OnceAction.Add(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread)
                    {
                        Interlocked.Increment(ref offMain);
                    }

                    // A plain List has no locking and relies on these callbacks running on a
                    // single thread, which the offMain count checks.
                    seen[p].Add(n);
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();

        // Frames run while the producers are still adding, so batches split at arbitrary points.
        StepUntil(() => threads.TrueForAll(t => !t.IsAlive) && Main.OnceAction.Count == 0);

        // Comparing each list with 0 to 4999 in sequence catches a lost, doubled or reordered
        // action among the 40,000.
        Assert.Equal(0, offMain);
        Assert.All(seen, list => Assert.Equal(Enumerable.Range(0, PerProducer), list));
    }

    [Fact]
    public void Dialog_presses_and_picked_images_from_java_threads_run_on_the_main_thread_next_frame()
    {
        // The pressed queue stores the id of the thread that ran the callback, so the later check
        // proves where it ran and not just that it ran.
        var pressed = new ConcurrentQueue<int>();
        var picked = new List<(string, int, int)>();
        var saved = new List<int>();
        var confirm = new AlertDialogClick(() => pressed.Enqueue(Environment.CurrentManagedThreadId));
        // The click without an action and the proxy without a save callback check that an absent
        // callback is passed over without stopping the others.
        var empty = new AlertDialogClick(null);
        var proxy = new VantoSelectCallbackProxy { _pickImageCallback = (p, w, h) => picked.Add((p, w, h)), _saveImageCallback = saved.Add };
        var onlyPick = new VantoSelectCallbackProxy { _pickImageCallback = (p, w, h) => picked.Add((p, w, h)) };

        var java = new Thread(() =>
        {
            confirm.Invoke("onClick", [null, -1]);
            empty.Invoke("onClick", [null, -2]);
            proxy.Invoke("onGetImage", ["aGVsbG8=", 64, 32]);
            proxy.Invoke("onSaveImageCallback", [0]);
            onlyPick.Invoke("onSaveImageCallback", [1]);
        });
        java.Start();
        Assert.True(java.Join(TimeSpan.FromSeconds(10)));
        // The Java thread has finished by now, so an empty queue shows that its calls were put off
        // and not run on the spot.
        Assert.Empty(pressed);
        Assert.Empty(picked);

        Step();

        Assert.Equal([Environment.CurrentManagedThreadId], pressed);
        Assert.Equal([("aGVsbG8=", 64, 32)], picked);
        Assert.Equal([0], saved);
    }

    /// <summary>
    /// With both the object and the singleton gone there is no OnceAction to add to, yet
    /// RunOnMainThread must still get the action run, once, by the next frame.
    /// </summary>
    [Fact]
    public void Without_a_main_object_platform_results_still_reach_the_main_thread()
    {
        EngineObject.DestroyImmediate(Main.sceneObject);
        AppMain.Singleton = null;
        var ran = 0;
        var thread = new Thread(() => AppMain.RunOnMainThread(() => ran++));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Step();
        Assert.Equal(1, ran);
    }
}
