/*
 * Exercises MainThreadQueue from both sides: actions that other threads post to be run by the
 * engine's step, and background workers started under a cap. Posting tests fill the queue, assert
 * that nothing ran early, then call Step and read the result from plain locals. Worker tests set
 * WorkerCap before the first RunWorker call and use events and bounded waits, because workers
 * finish at times the test does not control.
 */
using Orvix.Tests.Core;
using Orvix.Threading;

namespace Orvix.Tests.Threading;

public sealed class MainThreadQueueTests : EngineTestBase
{
    [Fact]
    public void Posts_from_any_thread_run_in_order_at_the_start_of_the_next_step()
    {
        // A plain List needs no lock here: the posting threads only enqueue closures, and the Add
        // calls run inside Step, after the threads have been joined.
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Packs thread and position into one number, so v / 1000 gives the thread back.
                // Value 2037 is post 37 of thread 2; i stays below 100, so ranges cannot overlap.
                var value = (t * 1000) + i;
                MainThreadQueue.Post(() => seen.Add(value));
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        }

        Assert.Empty(seen);
        Step();
        Assert.Equal(400, seen.Count);
        foreach (var group in seen.GroupBy(v => v / 1000))
        {
            // GroupBy keeps the order of its source, so comparing a group with its sorted self
            // checks the order within one thread. How the four threads interleave is left open.
            Assert.Equal(group.OrderBy(v => v), group);
        }
    }

    [Fact]
    public void An_action_posted_while_the_queue_runs_waits_for_the_next_step()
    {
        var log = new List<string>();
        MainThreadQueue.Post(() =>
        {
            log.Add("first");
            MainThreadQueue.Post(() => log.Add("second"));
        });
        Step();
        Assert.Equal(["first"], log);
        Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void Actions_posted_for_a_previous_engine_never_run_in_the_next()
    {
        var ran = false;
        MainThreadQueue.Post(() => ran = true);
        // The reset happens while the post is still queued, so the new engine's first step would
        // run it if the queue survived.
        Engine.Reset(new EngineOptions { Clock = Clock });
        Engine.Current.Step(0.1);
        Assert.False(ran);
    }

    [Fact]
    public void A_failing_post_is_logged_and_the_rest_still_run()
    {
        var ran = false;
        MainThreadQueue.Post(() => throw new InvalidOperationException("nope"));
        MainThreadQueue.Post(() => ran = true);
        Step();
        Assert.True(ran);
        Assert.Contains(Errors, e => e.Contains("nope", StringComparison.Ordinal));
    }

    [Fact]
    public void Workers_never_exceed_the_cap_and_callers_wait_for_a_free_slot()
    {
        // With two slots and eight jobs, the first two workers block on the release event and the
        // third RunWorker call holds the starter thread.
        MainThreadQueue.WorkerCap = 2;
        var running = 0;
        var peak = 0;
        var finished = 0;
        using var release = new ManualResetEventSlim(false);
        var starter = new Thread(() =>
        {
            for (var i = 0; i < 8; i++)
            {
                MainThreadQueue.RunWorker(() =>
                {
                    var now = Interlocked.Increment(ref running);
                    InterlockedMax(ref peak, now);
                    release.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
                    Thread.Sleep(2);
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref finished);
                });
            }
        });
        starter.Start();

        // With the cap reached the starter is stuck inside RunWorker until a worker ends.
        // Wait until both slots are not only taken but their workers are running (a busy pool may start them late).
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, TimeSpan.FromSeconds(10)));
        // Gives a third worker time to show itself if the cap did not hold; the count must still
        // be 2 afterwards.
        Thread.Sleep(50);
        Assert.Equal(2, Volatile.Read(ref running));
        Assert.Equal(2, MainThreadQueue.RunningWorkers);
        Assert.True(starter.IsAlive);
        release.Set();
        Assert.True(starter.Join(TimeSpan.FromSeconds(20)));
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref finished) == 8, TimeSpan.FromSeconds(20)));
        Assert.Equal(2, peak);
        Assert.Equal(0, MainThreadQueue.RunningWorkers);
    }

    [Fact]
    public void A_failing_worker_frees_its_slot()
    {
        MainThreadQueue.WorkerCap = 1;
        MainThreadQueue.RunWorker(() => throw new InvalidOperationException("worker broke"));
        using var done = new ManualResetEventSlim(false);
        // With a cap of one, this worker can start only once the failed one has given its slot
        // back.
        MainThreadQueue.RunWorker(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.True(SpinWait.SpinUntil(() => Errors.Any(e => e.Contains("worker broke", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int current;
        // Retries until the maximum is stored or no longer needed. With target 1 and value 2, a
        // rival that writes 2 first makes the exchange return 2 instead of 1; the loop reads
        // again, finds 2 < 2 false and stops.
        while ((current = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, current) != current)
        {
        }
    }
}
