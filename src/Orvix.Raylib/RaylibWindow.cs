using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

/// <summary>
/// The desktop window that stands for a phone screen: resizable, showing the design-resolution frame scaled to fit
/// and letterboxed, feeding the mouse to the engine as the primary finger. It carries out the screen's orientation
/// requests (the window's shape swaps a frame after the request) and steps the engine with real time at the
/// application's target frame rate. Raylib keeps one window per process, so only one can be open.
/// </summary>
public sealed class RaylibWindow : IScreenHost, IDisposable
{
    /// <summary>Frames longer than this (a breakpoint, a dragged window) advance the world by this much only.</summary>
    public const double MaxFrameSeconds = 1.0 / 3.0;

    public const int DefaultFrameRate = 60;

    private static int openWindows;

    private readonly WindowSettings settings;
    private readonly RaylibInput input = new();
    private readonly Stopwatch clock = new();
    private Engine? engine;
    private ScreenOrientation? pendingTurn;
    private int appliedFrameRate;
    private bool focused = true;
    private bool minimised;
    private bool disposed;

    private RaylibWindow(WindowSettings settings)
    {
        this.settings = settings;
        RaylibLog.Install();
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(settings.DesignWidth / 2, settings.DesignHeight / 2, settings.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        }

        // Escape is the phone's back button, never a way out of the game.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(120, 120);
        FitToDesktop(settings.DesignWidth, settings.DesignHeight, settings.DesktopFraction);
        Renderer = new RaylibRenderer(settings.DesignWidth, settings.DesignHeight);
    }

    /// <summary>Null when a window can be opened here; otherwise why not (for tests that skip).</summary>
    public static string? DisplayUnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            {
                return null;
            }

            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                   && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run)"
                : null;
        }
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The user closed the window or the game called <see cref="Application.Quit"/>.</summary>
    public bool IsCloseRequested { get; private set; }

    /// <summary>Where the frame sits in the window right now.</summary>
    internal Letterbox Letterbox => Letterbox.Fit(Renderer.Width, Renderer.Height, Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public static RaylibWindow Open(WindowSettings? settings = null)
    {
        if (Interlocked.CompareExchange(ref openWindows, 1, 0) != 0)
        {
            throw new InvalidOperationException("A window is already open; Raylib keeps one per process.");
        }

        try
        {
            return new RaylibWindow(settings ?? new WindowSettings());
        }
        catch
        {
            if (Rl.IsWindowReady())
            {
                Rl.CloseWindow();
            }

            Volatile.Write(ref openWindows, 0);
            throw;
        }
    }

    /// <summary>
    /// Makes this window the host of <paramref name="target"/>'s screen: it draws the engine's frames, reports the
    /// screen's size and ends the loop when the game quits. Call while <paramref name="target"/> is the current engine,
    /// and create that engine with <see cref="Renderer"/>, so every texture it makes lives on the GPU from the start.
    /// </summary>
    public void Attach(Engine target)
    {
        ArgumentNullException.ThrowIfNull(target);
        engine = target;
        IsCloseRequested = false;
        target.Renderer = Renderer;
        Screen.host = this;
        Screen.SetSize(Renderer.Width, Renderer.Height);
        Application.QuitHandler = _ => IsCloseRequested = true;
        clock.Restart();
    }

    /// <summary>
    /// One turn of the loop: carry out a pending turn, step the engine by the real time since the last turn, show
    /// the frame, then hand the input that arrived to the engine. Closing the window quits the application, so
    /// every behaviour hears <c>OnApplicationQuit</c>.
    /// </summary>
    public void RunFrame()
    {
        var target = engine ?? throw new InvalidOperationException("Attach an engine before running frames.");
        ApplyFrameRate();
        ApplyPendingTurn();
        var elapsed = clock.Elapsed.TotalSeconds;
        clock.Restart();
        // A phone sends a backgrounded game no frames; a minimised window is the desktop's background.
        if (!minimised || Application.runInBackground)
        {
            target.Step(Math.Min(elapsed, MaxFrameSeconds));
        }

        var box = Letterbox;
        Renderer.Present(box);
        ReportFocusAndPause();
        input.Poll(target.Input, box, focused);
        if (Rl.WindowShouldClose())
        {
            Application.Quit();
            IsCloseRequested = true;
        }
    }

    void IScreenHost.RequestOrientation(ScreenOrientation orientation) => pendingTurn = orientation;

    // A desktop monitor's power saving is the user's business; a game cannot keep it awake or put it to sleep.
    void IScreenHost.SetSleepTimeout(int sleepTimeout)
    {
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (engine is { IsDisposed: false } && ReferenceEquals(Screen.host, this))
        {
            Screen.host = null;
        }

        Renderer.Dispose();
        Rl.CloseWindow();
        Volatile.Write(ref openWindows, 0);
    }

    /// <summary>
    /// A turn takes effect on the frame after the request, as a phone's does: the design frame swaps its sides, the
    /// window swaps its shape, and the screen reports the new size. Auto-rotation keeps the shape it has.
    /// </summary>
    private void ApplyPendingTurn()
    {
        if (pendingTurn is not { } turn)
        {
            return;
        }

        pendingTurn = null;
        var portrait = Renderer.Height >= Renderer.Width;
        var wantLandscape = turn is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        var wantPortrait = turn is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if ((wantLandscape && portrait) || (wantPortrait && !portrait))
        {
            Renderer.ResizeScreen(Renderer.Height, Renderer.Width);
            TurnWindow();
            Screen.SetSize(Renderer.Width, Renderer.Height);
        }
    }

    /// <summary>
    /// Swaps the window's sides about its centre, shrinking it if the turned shape no longer fits the desktop, and
    /// keeps it on the desktop.
    /// </summary>
    private void TurnWindow()
    {
        var position = Rl.GetWindowPosition();
        var centreX = position.X + (Rl.GetScreenWidth() / 2f);
        var centreY = position.Y + (Rl.GetScreenHeight() / 2f);
        var width = (float)Rl.GetScreenHeight();
        var height = (float)Rl.GetScreenWidth();
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var desktopWidth = Rl.GetMonitorWidth(monitor);
        var desktopHeight = Rl.GetMonitorHeight(monitor);
        if (desktopWidth > 0 && desktopHeight > 0)
        {
            var shrink = Math.Min(1f, Math.Min(desktopWidth * settings.DesktopFraction / width, desktopHeight * settings.DesktopFraction / height));
            width *= shrink;
            height *= shrink;
        }

        Rl.SetWindowSize((int)MathF.Round(width), (int)MathF.Round(height));
        if (desktopWidth > 0 && desktopHeight > 0)
        {
            var x = Math.Clamp(centreX - (width / 2f), origin.X, Math.Max(origin.X, origin.X + desktopWidth - width));
            var y = Math.Clamp(centreY - (height / 2f), origin.Y, Math.Max(origin.Y, origin.Y + desktopHeight - height));
            Rl.SetWindowPosition((int)x, (int)y);
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        if (wanted != appliedFrameRate)
        {
            appliedFrameRate = wanted;
            Rl.SetTargetFPS(wanted);
        }
    }

    private void ReportFocusAndPause()
    {
        var nowFocused = Rl.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Application.NotifyFocus(nowFocused);
        }

        // Minimising is the desktop's way of sending the application to the background.
        var nowMinimised = Rl.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            Application.NotifyPause(nowMinimised);
        }
    }

    private static void FitToDesktop(int designWidth, int designHeight, float fraction)
    {
        var monitor = Rl.GetCurrentMonitor();
        var desktopWidth = Rl.GetMonitorWidth(monitor);
        var desktopHeight = Rl.GetMonitorHeight(monitor);
        if (desktopWidth <= 0 || desktopHeight <= 0)
        {
            return;
        }

        var scale = Math.Min(1f, Math.Min(desktopWidth * fraction / designWidth, desktopHeight * fraction / designHeight));
        var width = (int)MathF.Round(designWidth * scale);
        var height = (int)MathF.Round(designHeight * scale);
        Rl.SetWindowSize(width, height);
        var origin = Rl.GetMonitorPosition(monitor);
        Rl.SetWindowPosition((int)origin.X + ((desktopWidth - width) / 2), (int)origin.Y + ((desktopHeight - height) / 2));
    }
}
