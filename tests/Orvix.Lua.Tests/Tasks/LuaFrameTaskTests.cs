/*
 * Runs Lua coroutines as frame tasks on a headless engine and checks when they resume, fail and
 * stop. The constructor sets up a Lua global, steps, and a function, mark, that appends a label
 * with the current frame number. Start wraps a Lua body in a task owned by a Runner component,
 * Step advances the host's clock, and Steps reads the recorded labels back. Log sinks and engine
 * time are static state, so the class joins a shared collection and Dispose restores a console
 * sink.
 */
using Orvix.Hosting;
using Orvix.Lua;
using Orvix.Lua.Tasks;

namespace Orvix.Lua.Tests.Tasks;

/// <summary>
/// Adds no behaviour: it is the component a task is tied to, so destroying its scene object ends
/// the task.
/// </summary>
public sealed class Runner : Behaviour
{
}

/// <summary>
/// A wait that finishes when a test sets IsDone by hand; the coroutine notices on the next stepped
/// frame.
/// </summary>
public sealed class Flag : IWaitable
{
    public bool IsDone { get; set; }
}

[Collection(EngineStateCollection.Name)]
public sealed class LuaFrameTaskTests : IDisposable
{
    private readonly CaptureLogSink log = new();
    private readonly HeadlessHost host;
    private readonly LuaEnv env = new();

    public LuaFrameTaskTests()
    {
        Log.Enabled = true;
        Log.SetSinks(log);
        host = new HeadlessHost();
        // Labels look like "frame@1", so one string comparison checks both the order of the steps
        // and the frame each ran in.
        env.DoString("steps = {} function mark(what) steps[#steps + 1] = what .. '@' .. CS.Orvix.Time.frameCount end");
    }

    public void Dispose()
    {
        env.Dispose();
        host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }

    /// <summary>
    /// At the default quarter second a frame, four steps make one second of engine time.
    /// </summary>
    private void Step(int frames = 1, double seconds = 0.25)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(seconds);
        }
    }

    private string[] Steps()
    {
        using LuaTable steps = env.GetGlobal<LuaTable>("steps")!;
        return [.. steps.ToList().Select(p => (string)p.Value!)];
    }

    /// <summary>
    /// The body runs up to its first yield before this returns, so labels at frame 0 appear without
    /// a Step. It receives 'arg' through its varargs. The Runner stays in the global "runner" for
    /// tests that need to destroy it.
    /// </summary>
    private FrameTask Start(string body)
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        env.SetGlobal("runner", runner);
        return (FrameTask)env.DoString("return CS.Orvix.Lua.Tasks.LuaFrameTask.Start(runner, function(...) " + body + " end, 'arg')")[0]!;
    }

    [Fact]
    public void A_Lua_function_waits_frames_seconds_and_engine_waits()
    {
        FrameTask task = Start(
            "mark('start:' .. select(1, ...)) coroutine.yield() mark('frame') " +
            "coroutine.yield(CS.Orvix.Lua.Tasks.LuaWait.Frames(2)) mark('two frames') " +
            "coroutine.yield(CS.Orvix.Wait.Seconds(1)) mark('one second') " +
            "local ready = false " +
            "coroutine.yield(CS.Orvix.Wait.Until(function() ready = CS.Orvix.Time.frameCount >= 12 return ready end)) mark('until')");
        Assert.Equal(["start:arg@0"], Steps());
        Step(20);
        // One bare yield resumes at frame 1, two frames later is 3, one second at 0.25 s a frame
        // is four more, giving 7, and the predicate first holds at 12.
        Assert.Equal(["start:arg@0", "frame@1", "two frames@3", "one second@7", "until@12"], Steps());
        Assert.True(task.IsDone);
        Assert.Null(task.Exception);
    }

    [Fact]
    public void A_Lua_function_waits_for_a_managed_async_object_and_a_dotnet_task()
    {
        var flag = new Flag();
        var tcs = new TaskCompletionSource();
        env.SetGlobal("flag", flag);
        env.SetGlobal("job", tcs.Task);
        FrameTask task = Start("coroutine.yield(flag) mark('flag') coroutine.yield(job) mark('job')");
        // Three frames pass with the flag unset, so nothing is marked; setting it lets frame 4
        // resume the coroutine, and the completed job then resumes it at frame 5.
        Step(3);
        Assert.Empty(Steps());
        flag.IsDone = true;
        Step();
        Assert.Equal(["flag@4"], Steps());
        tcs.SetResult();
        Step();
        Assert.Equal(["flag@4", "job@5"], Steps());
        Assert.True(task.IsDone);
    }

    [Fact]
    public void An_error_ends_the_task_and_is_logged_with_the_Lua_traceback()
    {
        FrameTask task = Start("coroutine.yield() local t = nil mark(t.field)");
        Step();
        Assert.True(task.IsDone);
        Assert.IsType<LuaException>(task.Exception);
        // Assert.Single also proves that the failure is logged as an error exactly once.
        string logged = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("attempt to index a nil value (local 't')", logged, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void Yielding_something_that_is_not_a_wait_fails_the_task_clearly()
    {
        // The bad yield is reached inside Start, so the task has already failed without any Step.
        // The Lua integer arrives in .NET as Int64, which the message names.
        FrameTask task = Start("coroutine.yield(5)");
        Assert.True(task.IsDone);
        Assert.Contains("yielded a Int64", task.Exception!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_task_that_waits_every_frame_makes_no_garbage_and_leaves_no_handles_for_what_it_yields_beside_the_wait()
    {
        FrameTask task = Start("ticks = 0 local wait = CS.Orvix.Wait.Seconds(0.2) while true do ticks = ticks + 1 coroutine.yield(wait, {}, mark) end");
        // The first 100 frames warm up caches and buffers so that the measured 200 show only the
        // steady cost. The extra table and function yielded beside the wait must not raise the
        // handle count.
        Step(100);
        int handles = env.HandleCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(handles, env.HandleCount);
        // One tick runs in Start and one in each of the 300 frames, hence 301.
        Assert.False(task.IsDone);
        // The wait still holds: 0.2 s at a quarter of a second a frame is one tick per frame, no more.
        Assert.Equal(301L, env.DoString("return ticks")[0]);
    }

    [Fact]
    public void Destroying_the_host_stops_the_task_and_releases_its_coroutine()
    {
        // Taken before Start, so anything the task still held after the collection would show as a
        // higher count.
        int baseline = env.HandleCount;
        FrameTask task = Start("while true do mark('tick') coroutine.yield() end");
        Step(2);
        var runner = env.GetGlobal<Runner>("runner")!;
        EngineObject.DestroyImmediate(runner.sceneObject);
        // These two frames would add tick@3 and tick@4 if the coroutine were still being resumed.
        Step(2);
        Assert.True(task.IsDone);
        Assert.Equal(["tick@0", "tick@1", "tick@2"], Steps());
        env.FullCollect();
        Assert.Equal(baseline, env.HandleCount);
    }
}
