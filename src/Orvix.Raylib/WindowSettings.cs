namespace Orvix.Raylib;

/// <summary>How the window that stands for the phone opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Orvix";

    /// <summary>The phone's screen in design pixels; portrait 720 x 1280 unless a game says otherwise.</summary>
    public int DesignWidth { get; init; } = 720;

    public int DesignHeight { get; init; } = 1280;

    /// <summary>How much of the desktop's height (or width) the window may take when it opens.</summary>
    public float DesktopFraction { get; init; } = 0.9f;
}
