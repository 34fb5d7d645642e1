/*
 * Tests the static Application and Screen classes against an engine set up by EngineTestBase,
 * which also supplies the temporary root, the collected errors and Step, which runs a frame. The
 * Application tests cover paths and the handlers that requests are passed to. The Screen tests
 * cover turning the display, first by the engine alone and then with a host that takes over the
 * job.
 */
namespace Orvix.Tests.Core;

public sealed class ApplicationAndScreenTests : EngineTestBase
{
    [Fact]
    public void The_application_says_android_and_its_roots_follow_their_settings()
    {
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.Equal("Android", Application.platform.ToString());
        Assert.Equal(Path.Combine(TempRoot, "persistent"), Application.persistentDataPath);
        Assert.Equal(Path.Combine(Application.dataPath, "StreamingAssets"), Application.streamingAssetsPath);
        Application.dataPath = Path.Combine(TempRoot, "elsewhere");
        // The streaming path is worked out from dataPath on reading, so it follows the change
        // without being set.
        Assert.Equal(Path.Combine(TempRoot, "elsewhere", "StreamingAssets"), Application.streamingAssetsPath);
        Assert.Throws<ArgumentException>(() => Application.persistentDataPath = "");
    }

    [Fact]
    public void The_default_persistent_root_honours_xdg_data_home()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/xdg");
            Assert.Equal("/data/xdg/orvix", ApplicationState.DefaultPersistentDataPath());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "orvix"), ApplicationState.DefaultPersistentDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Urls_quit_and_low_memory_go_to_their_handlers()
    {
        var opened = new List<string>();
        var exitCodes = new List<int>();
        var lowMemory = 0;
        Application.OpenUrlHandler = opened.Add;
        Application.QuitHandler = exitCodes.Add;
        Application.lowMemory += () => lowMemory++;
        // The throwing handler's exception must end up in Errors and not escape from
        // NotifyLowMemory.
        Application.lowMemory += () => throw new InvalidOperationException("bad handler");
        Application.OpenURL("https://example.org/a?b=c");
        Application.NotifyLowMemory();
        Application.Quit(3);
        Application.Quit(4);
        Assert.Equal(["https://example.org/a?b=c"], opened);
        // Only the first Quit reaches the handler; the call with 4 is dropped.
        Assert.Equal([3], exitCodes);
        Assert.Equal(1, lowMemory);
        Assert.Contains(Errors, e => e.Contains("bad handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Fixing_landscape_swaps_width_and_height_one_frame_later()
    {
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        var resized = new List<(int, int)>();
        Screen.resized += (w, h) => resized.Add((w, h));
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        // The orientation reads back at once, but the size waits for the next frame.
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Step();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal([(1280, 720)], resized);
        Assert.Equal((1280, 720), (Engine.Renderer.Width, Engine.Renderer.Height));

        Screen.orientation = ScreenOrientation.LandscapeRight;
        Step();
        // Both landscape directions have the same size, so the second turn raises no further
        // event.
        Assert.Single(resized);
    }

    [Fact]
    public void A_screen_host_turns_the_window_itself_and_reports_the_new_size()
    {
        var host = new FakeHost();
        Screen.host = host;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Step();
        // With a host set, the engine passes the request on and leaves the size alone until
        // SetSize is called.
        Assert.Equal(720, Screen.width);
        Assert.Equal([ScreenOrientation.LandscapeLeft], host.Requests);
        Assert.Equal(SleepTimeout.NeverSleep, host.Sleep);
        Screen.SetSize(1280, 720);
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.safeArea);
    }

    /// <summary>
    /// Records what it is asked and never calls SetSize, so the test decides when the window turns.
    /// </summary>
    private sealed class FakeHost : IScreenHost
    {
        public List<ScreenOrientation> Requests { get; } = [];

        public int Sleep { get; private set; }

        public void RequestOrientation(ScreenOrientation orientation) => Requests.Add(orientation);

        public void SetSleepTimeout(int sleepTimeout) => Sleep = sleepTimeout;
    }
}
