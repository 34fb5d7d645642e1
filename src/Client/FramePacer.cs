using System.Diagnostics;

namespace Orvix.Client;

/// <summary>Holds a headless run without a window to the target frame rate and measures each frame's real length.</summary>
internal sealed class FramePacer
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Sleeps out the rest of the frame and returns the seconds since the previous call.</summary>
    public double Wait(int targetFrameRate)
    {
        var frame = 1.0 / (targetFrameRate > 0 ? targetFrameRate : 60);
        var remaining = frame - clock.Elapsed.TotalSeconds;
        if (remaining > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        clock.Restart();
        return Math.Min(elapsed, 1.0 / 3.0);
    }
}
