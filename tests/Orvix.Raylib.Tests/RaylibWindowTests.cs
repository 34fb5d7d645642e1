/*
 * Drives the one real window shared by the collection through orientation changes, quitting,
 * synthetic mouse and keyboard input, and focus changes. A test calls Attach, which resets the
 * engine onto the window's renderer and hands it to the window, then advances with RunFrame and
 * checks sizes, probe behaviours or recorded input. Input tests enter through StartSyntheticInput,
 * which adds the recorder and skips the test when synthetic input cannot be opened. Engines, input
 * and the data folder are held in fields, and Dispose releases them after the test.
 */
using Orvix.Raylib;

namespace Orvix.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly List<Engine> engines = [];
    private readonly List<IDisposable> disposables = [];
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test its own data folder
    /// and no saved state carries over.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var disposable in disposables)
        {
            disposable.Dispose();
        }

        foreach (var engine in engines)
        {
            engine.Dispose();
        }

        // The path is only composed in this class, so the folder may not exist, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Fixing_the_orientation_to_landscape_turns_the_window_a_frame_later()
    {
        var window = fixture.Window;
        var engine = Attach(window);
        window.RunFrame();
        var portrait = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Assert.True(portrait.Item2 > portrait.Item1, $"the window opens portrait, not {portrait}");

        Screen.orientation = ScreenOrientation.LandscapeLeft;
        // Setting the orientation changes no size by itself: code in the same frame still reads
        // 720 by 1280 until the next RunFrame.
        Assert.Equal((720, 1280), (Screen.width, Screen.height));

        window.RunFrame();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal((1280, 720), (window.Renderer.Width, window.Renderer.Height));
        // The desktop window need not have the design size, so its own measured sides must swap:
        // 360 by 640 would have to become 640 by 360.
        Assert.Equal((portrait.Item2, portrait.Item1), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        AssertOnTheDesktop();
        // The captured pixels must have turned as well, not just the reported sizes.
        window.Renderer.CaptureScreen(out var width, out var height);
        Assert.Equal((1280, 720), (width, height));

        Screen.orientation = ScreenOrientation.Portrait;
        window.RunFrame();
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        // RunFrame was called three times on a fresh engine, so turning the window twice must
        // neither add nor drop an engine frame.
        Assert.Equal(3, engine.FrameCount);
    }

    [Fact]
    public void Quitting_tells_behaviours_and_asks_the_window_to_close()
    {
        var window = fixture.Window;
        Attach(window);
        var probe = new SceneObject("Probe").AddComponent<QuitProbe>();
        window.RunFrame();

        Application.Quit();

        // No frame runs after Quit, so both the callback and the close request must happen within
        // that call.
        Assert.True(probe.Quit);
        Assert.True(window.IsCloseRequested);
    }

    [Fact]
    public void The_mouse_is_the_finger_and_the_keyboard_types_through_the_real_window()
    {
        var (window, x, recorder) = StartSyntheticInput();
        var box = window.Letterbox;
        // Both points are converted before the pointer moves; they hold only while the window
        // keeps its place and size.
        var start = Desktop(window, 360, 640);
        var end = Desktop(window, 500, 900);
        x.MoveTo(start.X, start.Y);
        // Synthetic events reach the window through the display, so a few frames after each step
        // let it pick them up before the next one is sent.
        Frames(window, 3);
        x.Button(press: true);
        Frames(window, 3);
        x.MoveTo(end.X, end.Y);
        Frames(window, 3);
        x.Button(press: false);
        Frames(window, 3);
        x.Tap('q');
        Frames(window, 3);

        var pointer = recorder.Events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp).ToList();
        // The number of moves depends on delivery, so only the minimum of down, move and up is
        // required, with the first and last pinned below.
        Assert.True(pointer.Count >= 3, "pointer events: " + string.Join(", ", pointer));
        Assert.Equal(InputEventKind.PointerDown, pointer[0].Kind);
        Assert.Equal(InputEventKind.PointerUp, pointer[^1].Kind);
        // Two desktop pixels in design units, since Desktop cuts off fractions: at a scale of 0.5
        // the tolerance is 4.
        var tolerance = 2f / box.Scale;
        Assert.InRange(pointer[0].Position.X, 360 - tolerance, 360 + tolerance);
        Assert.InRange(pointer[0].Position.Y, 640 - tolerance, 640 + tolerance);
        Assert.InRange(pointer[^1].Position.X, 500 - tolerance, 500 + tolerance);
        Assert.InRange(pointer[^1].Position.Y, 900 - tolerance, 900 + tolerance);
        Assert.Contains(recorder.Events, e => e.Kind == InputEventKind.KeyDown && e.Key == KeyCode.Q);
        Assert.Contains(recorder.Events, e => e.Kind == InputEventKind.KeyUp && e.Key == KeyCode.Q);
        Assert.Contains(recorder.Events, e => e.Kind == InputEventKind.Text && e.Text == "q");
    }

    [Fact]
    public void Losing_focus_is_reported_to_behaviours_and_cancels_a_held_finger()
    {
        var (window, x, recorder) = StartSyntheticInput();
        var probe = new SceneObject("Probe").AddComponent<FocusProbe>();
        x.Focus(Environment.ProcessId);
        Frames(window, 3);
        var centre = Desktop(window, 360, 640);
        x.MoveTo(centre.X, centre.Y);
        Frames(window, 2);
        x.Button(press: true);
        Frames(window, 3);
        // Whatever the focus was when the test began, from here it is held, then lost, then given back.
        probe.Changes.Clear();

        // Focus goes while the button is still down, which is what must turn the held finger into
        // a cancel.
        x.Focus(null);
        Frames(window, 3);
        // The release comes while the window is unfocused, and the list expected below has no
        // PointerUp: the cancel already ended the finger.
        x.Button(press: false);
        x.Focus(Environment.ProcessId);
        Frames(window, 3);

        Assert.Equal([false, true], probe.Changes);
        // Filtering by exclusion lets an unexpected move or up appear in the list. The exact match
        // also shows that moving the mouse before the press reports nothing.
        var pointer = recorder.Events.Where(e => e.Kind is not (InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Text))
            .Select(e => e.Kind).ToList();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerCancel], pointer);
    }

    /// <summary>The window with a fresh engine that records its input, and the synthetic input to drive it.</summary>
    private (RaylibWindow Window, XTest Input, InputRecorder Recorder) StartSyntheticInput()
    {
        var window = fixture.Window;
        var x = XTest.TryOpen(out var reason);
        if (x is null)
        {
            // Assert.Skip throws, so the lines below run only with a usable input.
            Assert.Skip("Synthetic input unavailable: " + reason);
        }

        // Registered before the engine is attached, so it is released even if a later step fails.
        disposables.Add(x);
        var recorder = new InputRecorder();
        Attach(window).Input.AddHandler(recorder);
        return (window, x, recorder);
    }

    /// <summary>Desktop pixels of a design point: the window's position, then the letterbox.</summary>
    private static (int X, int Y) Desktop(RaylibWindow window, float designX, float designY)
    {
        // With the window at (100, 50), no letterbox offset and a scale of 0.5, design point (360,
        // 640) becomes (280, 370). The casts drop fractions.
        var position = Raylib_cs.Raylib.GetWindowPosition();
        var box = window.Letterbox;
        return ((int)(position.X + box.OffsetX + (designX * box.Scale)), (int)(position.Y + box.OffsetY + (designY * box.Scale)));
    }

    private static void Frames(RaylibWindow window, int count)
    {
        for (var i = 0; i < count; i++)
        {
            window.RunFrame();
        }
    }

    private static void AssertOnTheDesktop()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        // A monitor's origin need not be zero, so the bounds are offset by it: one at x 1920 and
        // 1920 wide allows a right edge up to 3840.
        var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        var position = Raylib_cs.Raylib.GetWindowPosition();
        var right = position.X + Raylib_cs.Raylib.GetScreenWidth();
        var bottom = position.Y + Raylib_cs.Raylib.GetScreenHeight();
        Assert.True(position.X >= origin.X && position.Y >= origin.Y
                    && right <= origin.X + Raylib_cs.Raylib.GetMonitorWidth(monitor)
                    && bottom <= origin.Y + Raylib_cs.Raylib.GetMonitorHeight(monitor),
            $"the turned window ({position.X}, {position.Y})-({right}, {bottom}) leaves the desktop");
    }

    private Engine Attach(RaylibWindow window)
    {
        // The folder number is the count before this engine is added, so a test's first engine
        // gets "0" and a second would get "1". The renderer belongs to the window and is only lent
        // to the engine.
        var engine = Engine.Reset(new EngineOptions
        {
            Renderer = window.Renderer,
            PersistentDataPath = Path.Combine(root, engines.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        });
        engines.Add(engine);
        window.Attach(engine);
        return engine;
    }

    private sealed class InputRecorder : IInputHandler
    {
        public List<InputEvent> Events { get; } = [];

        public int Priority => 0;

        public bool HandleInput(in InputEvent inputEvent)
        {
            Events.Add(inputEvent);
            // False leaves the event unclaimed, so recording does not take input away from other
            // handlers.
            return false;
        }
    }

    /// <summary>
    /// Keeps each change in order, so a test can compare the whole sequence and notice a repeated
    /// report.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public List<bool> Changes { get; } = [];

        protected override void OnApplicationFocus(bool hasFocus) => Changes.Add(hasFocus);
    }

    private sealed class QuitProbe : Behaviour
    {
        public bool Quit { get; private set; }

        protected override void OnApplicationQuit() => Quit = true;
    }
}
