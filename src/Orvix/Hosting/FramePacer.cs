using System.Diagnostics;

namespace Orvix.Hosting;

/// <summary>
/// Holds a loop to a frame rate by real time. Frames are due on a fixed schedule, so sleeping a little too long
/// once does not make every later frame late; a loop that falls behind by more than a frame starts a new schedule
/// instead of racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double due;
    private double previous;

    /// <summary>Sleeps until the next frame is due and returns the real seconds since the previous call, at most <paramref name="longest"/>.</summary>
    public double Wait(int framesPerSecond, double longest)
    {
        var frame = 1.0 / framesPerSecond;
        due += frame;
        // Whole milliseconds, rounded up: a sleep cut short would let the frame start early.
        for (var remaining = due - clock.Elapsed.TotalSeconds; remaining > 0; remaining = due - clock.Elapsed.TotalSeconds)
        {
            Thread.Sleep((int)Math.Ceiling(remaining * 1000));
        }

        var now = clock.Elapsed.TotalSeconds;
        if (now - due > frame)
        {
            due = now;
        }

        var elapsed = now - previous;
        previous = now;
        return Math.Min(elapsed, longest);
    }
}
