/*
 * Drives frame tasks by hand: a test starts iterator routines on a Host behaviour or on the
 * engine, advances frames, and compares the list the routines wrote to with the exact order
 * expected. Starting a task already runs it up to its first yield, so entries made before any Step
 * belong to the starting call. Later entries carry Time.frameCount, which reads 1 during the first
 * Step of a test, so the expected strings pin the frame as well as the order. Most waits are built
 * by Routine and Nulls, while the local iterators cover nesting, end of frame and failure.
 */
using System.Collections;

namespace Orvix.Tests.Core;

public sealed class FrameTaskTests : EngineTestBase
{
    /// <summary>
    /// An instance field is enough to isolate tests, because xUnit builds a new object of this
    /// class for each one.
    /// </summary>
    private readonly List<string> log = [];

    private Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Yields each wait in turn and logs its index with the frame that resumed it. The body is an
    /// iterator and runs only when advanced, so a "begin" in the log proves that the task was
    /// really started.
    /// </summary>
    private IEnumerator Routine(params object?[] waits)
    {
        log.Add("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i} at frame {Time.frameCount}");
        }

        log.Add("end");
    }

    /// <summary>
    /// The array becomes the params array itself, so Nulls(2) yields null twice rather than
    /// yielding one array.
    /// </summary>
    private IEnumerator Nulls(int count) => Routine(new object?[count]);

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        var task = NewHost().StartTask(Nulls(1));
        Assert.Equal(["begin"], log);
        Assert.True(task.IsRunning);
    }

    [Fact]
    public void A_routine_that_never_yields_is_done_when_start_returns()
    {
        // Without waits the iterator runs to its end on the first advance, so no frame is needed
        // to finish the task.
        var task = NewHost().StartTask(Routine());
        Assert.Equal(["begin", "end"], log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Null_resumes_on_the_next_frame_even_when_started_mid_frame()
    {
        NewHost().StartTask(Nulls(2));
        Step();
        Step();
        Assert.Equal(["begin", "after 0 at frame 1", "after 1 at frame 2", "end"], log);
    }

    [Fact]
    public void Seconds_follow_scaled_game_time_and_real_seconds_follow_the_clock()
    {
        NewHost().StartTask(Routine(Wait.Seconds(1f)));
        // At half speed a step of 0.5 adds 0.25 seconds of game time: three steps give 0.75, and
        // the fourth reaches the 1 second waited for.
        Time.timeScale = 0.5f;
        Step(0.5, frames: 3);
        Assert.Equal(["begin"], log);
        Step(0.5);
        Assert.Equal("after 0 at frame 4", log[1]);

        log.Clear();
        NewHost("rt").StartTask(Routine(Wait.RealSeconds(1f)));
        // Calling the engine directly passes a frame time without moving the manual clock, so a
        // real-time wait must not end here. The next two calls do the opposite: the clock moves
        // one second and the frame time is zero.
        Engine.Step(5);
        Assert.Equal(["begin"], log);
        Clock.AdvanceSeconds(1);
        Engine.Step(0);
        // Three entries are expected: "begin", "after 0" and "end".
        Assert.Equal(2, log.Count - 1);
    }

    [Fact]
    public void End_of_frame_resumes_after_render_and_before_deferred_destruction()
    {
        var pass = new RecordingPass(log);
        Engine.AddRenderPass(pass);
        var doomed = new SceneObject("doomed");
        // Requested before the frame starts, so the object is already doomed when the routine
        // looks at it; it must still be alive then and gone once Step returns.
        EngineObject.Destroy(doomed);
        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            log.Add($"end of frame {Time.frameCount}, doomed alive: {!doomed.IsDestroyed}");
        }

        NewHost().StartTask(AtEnd());
        Step();
        Assert.Equal(["render 1", "end of frame 1, doomed alive: True"], log);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Until_and_waitables_resume_on_the_first_frame_their_condition_holds()
    {
        var flag = false;
        var operation = new TestOperation();
        // The operation is yielded only after the flag wait ends in frame 3, so frame 4 passes
        // with nothing logged, and finishing the operation before frame 5 resumes the routine
        // there.
        NewHost().StartTask(Routine(Wait.Until(() => flag), operation));
        Step(frames: 2);
        Assert.Single(log);
        flag = true;
        Step();
        Assert.Equal("after 0 at frame 3", log[1]);
        Step();
        Assert.Equal(2, log.Count);
        operation.Finish();
        Step();
        Assert.Equal(["begin", "after 0 at frame 3", "after 1 at frame 5", "end"], log);

        log.Clear();
        var busy = true;
        // Five frames have run by now. Frames 6 and 7 find the condition still true, and frame 8
        // is the first to find it false.
        NewHost("while").StartTask(Routine(Wait.While(() => busy)));
        Step(frames: 2);
        busy = false;
        Step();
        Assert.Equal(["begin", "after 0 at frame 8", "end"], log);
    }

    [Fact]
    public void A_yielded_dotnet_task_resumes_the_frame_after_it_completed_even_when_it_failed()
    {
        var background = new TaskCompletionSource();
        NewHost().StartTask(Routine(background.Task));
        Step();
        Assert.Single(log);
        // The failure of the awaited task only ends the wait: the routine resumes in frame 2 and
        // reaches "end" as it would after a success.
        background.SetException(new IOException("offline"));
        Step();
        Assert.Equal(["begin", "after 0 at frame 2", "end"], log);
    }

    [Fact]
    public void Nested_enumerators_run_at_once_and_nested_tasks_are_awaited()
    {
        var host = NewHost();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add($"inner done {Time.frameCount}");
        }

        // The two forms of nesting differ in timing. A yielded enumerator hands back to its parent
        // in the same frame, here frame 1, whereas a yielded task that ends in frame 2 lets its
        // waiter continue in frame 3.
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer after inner {Time.frameCount}");
            yield return host.StartTask(Inner());
            log.Add($"outer after task {Time.frameCount}");
        }

        host.StartTask(Outer());
        Assert.Equal(["inner"], log);
        Step(frames: 3);
        Assert.Equal(["inner", "inner done 1", "outer after inner 1", "inner", "inner done 2", "outer after task 3"], log);
    }

    [Fact]
    public void Stop_task_and_stop_all_tasks_end_tasks_where_they_stand()
    {
        var host = NewHost();
        var one = host.StartTask(Nulls(2), "one");
        var two = host.StartTask(Nulls(2), "two");
        var other = NewHost("other").StartTask(Nulls(3), "other");
        var ended = new List<string>();
        // Subscribed on the first task alone, so the single name in the list shows that StopTask
        // raises Completed.
        one.Completed += t => ended.Add(t.Name);
        host.StopTask(one);
        Assert.True(one.IsDone);
        host.StopAllTasks();
        Assert.True(two.IsDone);
        Assert.False(other.IsDone);
        Assert.Equal(["one"], ended);
        Step(frames: 4);
        Assert.True(other.IsDone);
        // All three routines began, but only the one on the other host gets to "end": its three
        // nulls need three of the four frames, and StopAllTasks on the first host did not touch
        // it.
        Assert.Equal(3, log.Count(l => l == "begin"));
        Assert.Equal(1, log.Count(l => l == "end"));
    }

    [Fact]
    public void Tasks_die_with_their_host_on_deactivation_or_destruction_but_not_on_disable()
    {
        var disabled = NewHost("disabled");
        var deactivated = NewHost("deactivated");
        var destroyed = NewHost("destroyed");
        var a = disabled.StartTask(Nulls(1));
        var b = deactivated.StartTask(Nulls(1));
        var c = destroyed.StartTask(Nulls(1));
        // Disabling the behaviour leaves its task running; deactivating or destroying the object
        // ends it. All three tasks finish as done, so the single "end" in the log is what tells
        // completion from being cut off.
        disabled.enabled = false;
        deactivated.sceneObject.SetActive(false);
        EngineObject.DestroyImmediate(destroyed.sceneObject);
        Step();
        Assert.True(a.IsDone);
        Assert.Null(a.Exception);
        Assert.True(b.IsDone);
        Assert.True(c.IsDone);
        Assert.Single(log, "end");
        Assert.False(deactivated.sceneObject.activeSelf);
    }

    [Fact]
    public void Starting_on_an_inactive_host_logs_and_returns_a_finished_task()
    {
        var host = NewHost("sleepy");
        host.sceneObject.SetActive(false);
        var task = host.StartTask(Nulls(1), "nap");
        Assert.True(task.IsDone);
        // The iterator was never advanced, not even to its first entry. The refusal is reported
        // through the log and a finished task, not by an exception.
        Assert.Empty(log);
        Assert.Contains(Errors, e => e.Contains("'nap' could not start", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_ends_the_task_and_is_logged_with_its_name()
    {
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        // Started on the engine, without a host. The null yield moves the throw into the next
        // frame, so it is Step that must catch it, keep it on the task and log it.
        var task = Engine.StartTask(Faulty(), "faulty");
        Step();
        Assert.True(task.IsDone);
        Assert.IsType<InvalidOperationException>(task.Exception);
        Assert.Contains(Errors, e => e.StartsWith("Frame task 'faulty' failed", StringComparison.Ordinal));
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the frame in which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }

    /// <summary>
    /// Writes into the list of the test, so that render calls and task entries can be compared in
    /// one order.
    /// </summary>
    private sealed class RecordingPass(List<string> log) : Orvix.Rendering.IRenderPass
    {
        public int Order => 0;

        public void Render(Orvix.Rendering.IRenderer renderer) => log.Add($"render {Time.frameCount}");
    }
}
