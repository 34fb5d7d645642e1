/*
 * Drives HeadlessHost by hand and checks how its frames move the engine's two clocks, game time
 * and real time. Each test builds a host from Options(), starts small enumerator tasks where it
 * must look inside a frame, steps the host, then reads the static Time and Engine.Current. Unpaced
 * hosts advance by FrameSeconds without waiting, while the paced one is held to
 * Application.targetFrameRate. Those statics are shared by the whole process, so the class joins
 * the engine collection, whose tests xUnit does not run in parallel with each other.
 */
using Orvix.Hosting;
using Orvix.Tests.Core;

namespace Orvix.Tests.Hosting;

[Collection(EngineCollection.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own directory.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("orvix-host-").FullName;

    public void Dispose()
    {
        // Runs after the test's own using has disposed the host. The engine goes before the
        // directory that its data paths point into.
        Engine.Current.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Unpaced_frames_move_game_and_real_time_by_the_same_fixed_step()
    {
        using var host = new HeadlessHost(Options());
        var seen = new List<(double Game, double Real)>();
        host.Engine.StartTask(Record(seen));

        host.Step(3);
        host.FrameSeconds = 0.5;
        host.Step();

        Assert.Same(host.Engine, Engine.Current);
        Assert.False(host.IsPaced);
        Assert.Equal(4, host.Engine.FrameCount);
        // Three frames at the initial 1/60 s make 0.05 s, and the fourth adds 0.5 s, so 0.55 s in
        // all. A new FrameSeconds counts only for later steps.
        Assert.Equal(1.0 / 20 + 0.5, Time.timeAsDouble, 9);
        Assert.Equal(Time.timeAsDouble, Time.realtimeSinceStartupAsDouble, 6);
        Assert.All(seen, s => Assert.Equal(s.Game, s.Real, 6));
    }

    [Fact]
    public void Moving_the_clock_alone_lets_real_time_pass_between_frames()
    {
        using var host = new HeadlessHost(Options());
        var woke = false;
        host.Engine.StartTask(WakeAfterRealSeconds(10, () => woke = true));

        host.Step(2);
        Assert.False(woke);
        // Only the real clock jumps here; no frame runs until the next Step. Game time therefore
        // ends at three frames, 0.05 s, though more than ten real seconds have gone by.
        host.Clock.AdvanceSeconds(10);
        host.Step();

        Assert.True(woke);
        Assert.Equal(3.0 / 60, Time.timeAsDouble, 9);
    }

    [Fact]
    public void Step_until_stops_as_soon_as_the_condition_holds_or_at_the_limit()
    {
        using var host = new HeadlessHost(Options());

        Assert.True(host.StepUntil(() => host.Engine.FrameCount >= 5, maxFrames: 100));
        Assert.Equal(5, host.Engine.FrameCount);
        // A condition that never holds uses up the whole limit: 5 frames so far plus 7 gives the
        // 12 below.
        Assert.False(host.StepUntil(() => false, maxFrames: 7));
        Assert.Equal(12, host.Engine.FrameCount);
        // With no frames allowed the answer is the condition's own value, so it has to be tested
        // before the limit ends the loop.
        Assert.True(host.StepUntil(() => true, maxFrames: 0));
        Assert.False(host.StepUntil(() => false, TimeSpan.Zero));
    }

    [Fact]
    public void Step_until_waits_for_work_outside_the_engine()
    {
        using var host = new HeadlessHost(Options());
        using var done = new ManualResetEventSlim();
        _ = Task.Run(() =>
        {
            Thread.Sleep(50);
            done.Set();
        }, TestContext.Current.CancellationToken);

        // The event is set by a pool thread after 50 ms of wall time. The 30 s are only an upper
        // bound, as the call returns once the condition holds.
        Assert.True(host.StepUntil(() => done.IsSet, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Paced_frames_never_come_faster_than_the_frame_rate_and_last_the_real_time_between_them()
    {
        using var host = new HeadlessHost(Options(), paced: true);
        Application.targetFrameRate = 50;

        host.Step(10);

        Assert.True(host.IsPaced);
        // Ten frames at 50 per second need at least 0.2 s. Only the lower bound is checked, since
        // a busy machine may take longer; 1e-6 absorbs rounding.
        Assert.True(Time.realtimeSinceStartupAsDouble >= 10 / 50.0 - 1e-6, "10 frames at 50/s took " + Time.realtimeSinceStartupAsDouble + " s");
        Assert.Equal(Time.realtimeSinceStartupAsDouble, Time.unscaledTime, 3);
        Assert.InRange(Time.unscaledDeltaTime, 0, (float)HeadlessHost.MaxFrameSeconds);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_cannot_last_a_negative_or_endless_time(double seconds)
    {
        using var host = new HeadlessHost(Options());

        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameSeconds = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Step(seconds));
        // Both the setter and Step(seconds) must refuse the value before a frame runs, hence a
        // count of zero.
        Assert.Equal(0, host.Engine.FrameCount);
    }

    private EngineOptions Options() => new()
    {
        PersistentDataPath = Path.Combine(root, "persistent"),
        DataPath = Path.Combine(root, "data"),
    };

    private static System.Collections.IEnumerator Record(List<(double Game, double Real)> seen)
    {
        while (true)
        {
            seen.Add((Time.timeAsDouble, Time.realtimeSinceStartupAsDouble));
            yield return null;
        }
    }

    private static System.Collections.IEnumerator WakeAfterRealSeconds(float seconds, Action wake)
    {
        yield return Wait.RealSeconds(seconds);
        wake();
    }
}
