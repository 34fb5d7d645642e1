namespace Orvix;

/// <summary>The current engine's clock. Everything but <see cref="realtimeSinceStartup"/> moves only when a frame is stepped.</summary>
public static class Time
{
    /// <summary>Game time in seconds at the start of this frame (scaled).</summary>
    public static float time => (float)Engine.Current.GameTime;

    public static double timeAsDouble => Engine.Current.GameTime;

    /// <summary>Length of this frame in game seconds (scaled).</summary>
    public static float deltaTime => Engine.Current.DeltaTime;

    public static float unscaledDeltaTime => Engine.Current.UnscaledDeltaTime;

    public static float unscaledTime => (float)Engine.Current.UnscaledTime;

    /// <summary>Scales game time; 0 pauses it. Real-time waits and tweens that ignore the scale keep running.</summary>
    public static float timeScale
    {
        get => Engine.Current.TimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite, non-negative factor.");
            }

            Engine.Current.TimeScale = value;
        }
    }

    public static int frameCount => Engine.Current.FrameCount;

    /// <summary>Seconds since the engine started, read from its clock: the only value that reads the wall clock.</summary>
    public static float realtimeSinceStartup => (float)Engine.Current.RealtimeSinceStartup;

    public static double realtimeSinceStartupAsDouble => Engine.Current.RealtimeSinceStartup;
}
