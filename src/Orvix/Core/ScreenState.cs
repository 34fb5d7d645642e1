/*
 * Keeps the screen's size, orientation and related settings for one engine. An orientation request
 * goes to the host when there is one; otherwise it waits until ApplyPending turns it into a size
 * swap. Both routes change the size through SetSize, which also resizes a headless renderer and
 * raises Resized.
 */
namespace Orvix;

/// <summary>The current engine's screen; <see cref="Screen"/> is the facade.</summary>
internal sealed class ScreenState(Engine engine, int width, int height)
{
    /// <summary>
    /// Null when no turn is waiting. A second request before the next step overwrites the first.
    /// </summary>
    private ScreenOrientation? pendingTurn;

    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    /// <summary>
    /// Only a strictly wider screen starts as landscape; 800 x 800 starts as Portrait.
    /// </summary>
    public ScreenOrientation Orientation { get; private set; } = width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public int SleepTimeout { get; set; } = Orvix.SleepTimeout.SystemSetting;

    public float Dpi { get; set; } = 320f;

    public Rect? SafeArea { get; set; }

    public IScreenHost? Host { get; set; }

    public bool AutorotatePortrait { get; set; } = true;

    public bool AutorotatePortraitUpsideDown { get; set; }

    public bool AutorotateLandscapeLeft { get; set; } = true;

    public bool AutorotateLandscapeRight { get; set; } = true;

    public event Action<int, int>? Resized;

    public void RequestOrientation(ScreenOrientation orientation)
    {
        Orientation = orientation;
        if (Host is { } host)
        {
            host.RequestOrientation(orientation);
        }
        else
        {
            pendingTurn = orientation;
        }
    }

    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"{newWidth} x {newHeight} is not a screen size.");
        }

        if (newWidth == Width && newHeight == Height)
        {
            return;
        }

        Width = newWidth;
        Height = newHeight;
        // Resized before the event below, so listeners find the renderer already at the new size.
        if (engine.Renderer is Rendering.HeadlessRenderer headless)
        {
            headless.Resize(newWidth, newHeight);
        }

        Resized?.Invoke(newWidth, newHeight);
    }

    /// <summary>Without a host, a requested turn swaps width and height one frame step after the request.</summary>
    public void ApplyPending()
    {
        if (pendingTurn is not { } turn)
        {
            return;
        }

        // Cleared before SetSize, so a turn requested by a Resized handler survives for the next
        // call.
        pendingTurn = null;
        var wantLandscape = turn is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        var wantPortrait = turn is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        // For example, LandscapeLeft on 1080 x 1920 gives 1920 x 1080. A square screen, a matching
        // shape, Unknown and AutoRotation leave the size alone.
        if ((wantLandscape && Width < Height) || (wantPortrait && Width > Height))
        {
            SetSize(Height, Width);
        }
    }
}
