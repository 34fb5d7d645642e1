namespace Orvix;

/// <summary>
/// The phone screen the window stands for: size in pixels, orientation, safe area, sleep timeout. Fixing the
/// orientation turns the screen: width and height swap a frame step later (or when the window reports it turned).
/// </summary>
public static class Screen
{
    private static ScreenState State => Engine.Current.ScreenState;

    public static int width => State.Width;

    public static int height => State.Height;

    public static float dpi
    {
        get => State.Dpi;
        set => State.Dpi = value;
    }

    /// <summary>Setting a fixed orientation asks the host to turn; <see cref="width"/> and <see cref="height"/> follow later.</summary>
    public static ScreenOrientation orientation
    {
        get => State.Orientation;
        set => State.RequestOrientation(value);
    }

    /// <summary>Which orientations <see cref="ScreenOrientation.AutoRotation"/> may turn to.</summary>
    public static bool autorotateToPortrait
    {
        get => State.AutorotatePortrait;
        set => State.AutorotatePortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => State.AutorotatePortraitUpsideDown;
        set => State.AutorotatePortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => State.AutorotateLandscapeLeft;
        set => State.AutorotateLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => State.AutorotateLandscapeRight;
        set => State.AutorotateLandscapeRight = value;
    }

    /// <summary>Seconds of inactivity before the display dims, or <see cref="SleepTimeout.NeverSleep"/> / <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public static int sleepTimeout
    {
        get => State.SleepTimeout;
        set
        {
            State.SleepTimeout = value;
            State.Host?.SetSleepTimeout(value);
        }
    }

    /// <summary>The part of the screen not covered by a notch or system bars; the whole screen unless the host says otherwise.</summary>
    public static Rect safeArea
    {
        get => State.SafeArea ?? new Rect(0f, 0f, State.Width, State.Height);
        set => State.SafeArea = value;
    }

    /// <summary>The window that carries out orientation and sleep requests; null in tests.</summary>
    public static IScreenHost? host
    {
        get => State.Host;
        set => State.Host = value;
    }

    /// <summary>The host reports the screen's size in pixels (after a resize or a turn).</summary>
    public static void SetSize(int newWidth, int newHeight) => State.SetSize(newWidth, newHeight);

    public static event Action<int, int> resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }
}
