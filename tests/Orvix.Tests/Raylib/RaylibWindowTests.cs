/*
 * Drives a real window frame by frame and checks how it follows the screen orientation and a
 * request to quit. The window comes from a fixture shared by the collection, while each test
 * attaches a fresh engine to it through Attach. That method records the engine, and Dispose later
 * shuts down the recorded engines and removes their data folders.
 */
using Orvix.Raylib;

namespace Orvix.Tests.Raylib;

[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly List<Engine> engines = [];
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Engines go first, since their data paths lie inside the folder deleted below.
        foreach (var engine in engines)
        {
            engine.Dispose();
        }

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
        // Setting the orientation only asks for the turn: the reported size stays 720 x 1280 until
        // the next RunFrame applies it.
        Assert.Equal((720, 1280), (Screen.width, Screen.height));

        window.RunFrame();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal((1280, 720), (window.Renderer.Width, window.Renderer.Height));
        // The real window is compared with its own earlier size, swapped, because it need not
        // measure 1280 x 720 on the desktop as the engine's screen does.
        Assert.Equal((portrait.Item2, portrait.Item1), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        AssertOnTheDesktop();
        window.Renderer.CaptureScreen(out var width, out var height);
        Assert.Equal((1280, 720), (width, height));

        Screen.orientation = ScreenOrientation.Portrait;
        window.RunFrame();
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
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

        // No frame runs after Quit, so the behaviour must have been told before that call
        // returned.
        Assert.True(probe.Quit);
        Assert.True(window.IsCloseRequested);
    }

    private static void AssertOnTheDesktop()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        var position = Raylib_cs.Raylib.GetWindowPosition();
        var right = position.X + Raylib_cs.Raylib.GetScreenWidth();
        var bottom = position.Y + Raylib_cs.Raylib.GetScreenHeight();
        // A monitor's origin need not be (0, 0). One that starts at x = 1920 and is 1920 wide
        // allows a right edge up to 3840.
        Assert.True(position.X >= origin.X && position.Y >= origin.Y
                    && right <= origin.X + Raylib_cs.Raylib.GetMonitorWidth(monitor)
                    && bottom <= origin.Y + Raylib_cs.Raylib.GetMonitorHeight(monitor),
            $"the turned window ({position.X}, {position.Y})-({right}, {bottom}) leaves the desktop");
    }

    private Engine Attach(RaylibWindow window)
    {
        var engine = Engine.Reset(new EngineOptions
        {
            Renderer = window.Renderer,
            PersistentDataPath = Path.Combine(root, engines.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        });
        engines.Add(engine);
        window.Attach(engine);
        return engine;
    }

    private sealed class QuitProbe : Behaviour
    {
        public bool Quit { get; private set; }

        protected override void OnApplicationQuit() => Quit = true;
    }
}
