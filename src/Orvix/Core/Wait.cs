namespace Orvix;

/// <summary>
/// What a frame task yields to wait. Besides these, a step may yield null (next frame), an <see cref="IWaitable"/>
/// (until done), a <see cref="Task"/> (until it has completed, however it ended), another
/// <see cref="System.Collections.IEnumerator"/> (runs nested, starting at once) or a <see cref="FrameTask"/> (until
/// it ends). Every wait resumes on a later frame than the one it was yielded in,
/// except <see cref="EndOfFrame"/>, which resumes after this frame has rendered.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Resumes after the frame's render, before deferred destruction.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Waits for <paramref name="seconds"/> of game time (scaled by <see cref="Time.timeScale"/>).</summary>
    public static Wait Seconds(float seconds) => SecondsWait.For(seconds, realtime: false);

    /// <summary>Waits for <paramref name="seconds"/> of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => SecondsWait.For(seconds, realtime: true);

    /// <summary>Waits until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), expected: true);

    /// <summary>Waits while <paramref name="condition"/> is true, checked once per frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), expected: false);

    /// <summary>Called when a task yields this wait; returns the state the task keeps until it resumes.</summary>
    internal abstract void Begin(FrameTask task, Engine engine);

    /// <summary>Checked in the resumption phase of each later frame.</summary>
    internal abstract bool IsReady(FrameTask task, Engine engine);

    private sealed class EndOfFrameWait : Wait
    {
        internal override void Begin(FrameTask task, Engine engine) => task.atEndOfFrame = true;

        internal override bool IsReady(FrameTask task, Engine engine) => true;
    }

    private sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        // A wait keeps its deadline in the task that yields it, so one wait of a length serves every task: games
        // ask for the same few pauses again and again. Entries are whole objects, so any thread reads one intact.
        private const int Recent = 32;
        private static readonly SecondsWait?[] RecentWaits = new SecondsWait?[Recent];

        private readonly float length = seconds;
        private readonly bool real = realtime;

        public static SecondsWait For(float seconds, bool realtime)
        {
            var slot = (seconds.GetHashCode() ^ (realtime ? 1 : 0)) & (Recent - 1);
            var recent = RecentWaits[slot];
            if (recent is not null && recent.real == realtime && recent.length.Equals(seconds))
            {
                return recent;
            }

            recent = new SecondsWait(seconds, realtime);
            RecentWaits[slot] = recent;
            return recent;
        }

        internal override void Begin(FrameTask task, Engine engine) =>
            task.deadline = (real ? engine.RealtimeSinceStartup : engine.GameTime) + length;

        internal override bool IsReady(FrameTask task, Engine engine) =>
            (real ? engine.RealtimeSinceStartup : engine.GameTime) >= task.deadline;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        internal override void Begin(FrameTask task, Engine engine)
        {
        }

        internal override bool IsReady(FrameTask task, Engine engine) => condition() == expected;
    }
}
