namespace Orvix.Hosting;

/// <summary>
/// An engine without a window, stepped by whoever holds it, on a clock the host owns. Unpaced (the default) every
/// frame lasts <see cref="FrameSeconds"/> of game and real time alike, as fast as the CPU allows, so a run is the same
/// every time. Paced, a frame starts when its turn comes at <see cref="Application.targetFrameRate"/> and lasts the
/// real time since the previous one, as in the window, so N frames take as long headless as on screen and everything
/// that runs on wall time (downloads, file loads, other threads) gets as far in them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The longest frame a paced host reports, as the window does, so a stall does not become a leap.</summary>
    public const double MaxFrameSeconds = 1.0 / 3.0;

    public const int DefaultFrameRate = 60;

    private readonly FramePacer? pacer;
    private double frameSeconds = 1.0 / DefaultFrameRate;

    /// <summary>Creates the engine (disposing the current one) with <paramref name="options"/>, on this host's clock.</summary>
    public HeadlessHost(EngineOptions? options = null, bool paced = false)
    {
        Engine = new Engine((options ?? new EngineOptions()) with { Clock = Clock });
        if (paced)
        {
            pacer = new FramePacer();
        }
    }

    public Engine Engine { get; }

    /// <summary>
    /// The engine's only real-time clock. It moves with every frame; a test may move it alone, to let real time pass
    /// between two frames (a stalled transfer, a time-out).
    /// </summary>
    public ManualClock Clock { get; } = new();

    public bool IsPaced => pacer is not null;

    /// <summary>The length of an unpaced frame; 1/60 s unless set.</summary>
    public double FrameSeconds
    {
        get => frameSeconds;
        set => frameSeconds = double.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A frame lasts a finite, non-negative time.");
    }

    /// <summary>
    /// How long an unpaced <see cref="StepUntil(Func{bool}, TimeSpan)"/> sleeps between frames: the longer, the closer
    /// game time stays to the real time that the awaited work takes. One millisecond unless set.
    /// </summary>
    public TimeSpan IdleBetweenFrames { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>Runs one frame: its length is <see cref="FrameSeconds"/>, or when paced the real time since the last.</summary>
    public void Step()
    {
        var seconds = pacer?.Wait(Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate, MaxFrameSeconds)
            ?? frameSeconds;
        Clock.AdvanceSeconds(seconds);
        Engine.Step(seconds);
    }

    public void Step(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs one frame of exactly <paramref name="seconds"/> of real and game time, paced or not.</summary>
    public void Step(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts a finite, non-negative time.");
        }

        Clock.AdvanceSeconds(seconds);
        Engine.Step(seconds);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds (checked before each frame) or <paramref name="maxFrames"/>
    /// have run; true when it holds. Between unpaced frames the thread yields, so workers and the network move on.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (done())
            {
                return true;
            }

            Step();
            if (pacer is null)
            {
                Thread.Yield();
            }
        }

        return done();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds or <paramref name="limit"/> of wall time has passed; true
    /// when it holds. Meant for waiting on the world outside the engine (a server, a worker): unpaced, the host
    /// sleeps <see cref="IdleBetweenFrames"/> between frames so game time does not race far ahead of what it waits for.
    /// </summary>
    public bool StepUntil(Func<bool> done, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(done);
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > limit)
            {
                return false;
            }

            Step();
            if (pacer is null && IdleBetweenFrames > TimeSpan.Zero)
            {
                Thread.Sleep(IdleBetweenFrames);
            }
        }

        return true;
    }

    public void Dispose() => Engine.Dispose();
}
