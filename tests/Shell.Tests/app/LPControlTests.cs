/*
 * Checks the controller that holds the game's wanted orientation, turns the screen to match, sizes
 * canvases for it and restarts the game after a change. Choosing an orientation and turning the
 * screen are separate calls, and IsLPChangeOver tells whether the two agree. The restart runs over
 * several frames, so its test waits for a log message before looking at the result.
 */
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.App;

/// <summary>The orientation controller: one per process, the screen's turn, the canvas fit and the restart.</summary>
public sealed class LPControlTests : ShellEngineTestBase
{
    /// <summary>
    /// The first read of the property creates the object and the second returns it, so reading it
    /// is enough to bring the controller into being.
    /// </summary>
    [Fact]
    public void Asking_for_the_controller_creates_exactly_one_object_that_starts_in_portrait()
    {
        var first = LPControl.singleton;
        var second = LPControl.singleton;

        Assert.Same(first, second);
        Assert.Single(EngineObject.FindObjectsOfType<LPControl>());
        Assert.Equal(LPControl.ObjectName, first.sceneObject.name);
        Assert.True(first.IsPortrait());
        Assert.Equal((int)LPControl.E_Orientation.Portrait, first.orientation);
    }

    [Fact]
    public void Landscape_is_over_only_once_the_screen_has_turned()
    {
        var control = LPControl.singleton;
        Assert.True(control.IsLPChangeOver());
        // This changes the wanted orientation alone. The screen is still upright, so the two
        // disagree until SetScreenOrientation has taken effect.
        control.SetLandscape();
        Assert.False(control.IsLPChangeOver());

        control.SetScreenOrientation();
        Step(3);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.True(control.IsLPChangeOver());

        // A square screen is not wider than it is high, so it doesn't count as landscape even
        // though the orientation is still LandscapeLeft.
        Screen.SetSize(800, 800);
        Assert.False(control.IsLPChangeOver());
    }

    [Theory]
    [InlineData(true, 1280, 720, 1f, "cs scaler.matchWidthOrHeight = 1.0f;")]
    [InlineData(false, 720, 1280, 0f, "cs scaler.matchWidthOrHeight = .0f;")]
    public void The_canvas_fits_the_orientation(bool landscape, float width, float height, float match, string logged)
    {
        if (landscape)
        {
            LPControl.singleton.SetLandscape();
        }

        var canvas = new SceneObject("Canvas");
        // The canvas is built while inactive so that LPCanvas does its fitting on activation, when
        // the scaler is present and the orientation has been chosen.
        canvas.SetActive(false);
        var scaler = canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<LPCanvas>();
        canvas.SetActive(true);

        Assert.Equal(new System.Numerics.Vector2(width, height), scaler.referenceResolution);
        Assert.Equal(match, scaler.matchWidthOrHeight);
        // The comparison covers the whole error list, so these two messages must be there in this
        // order and no other error may appear.
        Assert.Equal([logged, "cs over"], Errors);
    }

    [Fact]
    public void The_restart_loads_the_splash_and_then_tears_the_old_game_down()
    {
        LoadConfig(isOpenUpgrade: true);
        var splashes = 0;
        // Registering the splash scene with a counter lets the test see that the restart loads it
        // once.
        SceneManager.RegisterScene(LPControl.SplashScene, _ => splashes++);
        var control = LPControl.singleton;
        var lua = new SceneObject(LPControl.LuaMainObjectName);
        var sound = new SceneObject(LPControl.SoundManagerObjectName);
        // Objects marked this way outlive a scene change, so loading the splash alone would leave
        // them; the restart has to destroy them itself.
        EngineObject.DontDestroyOnLoad(lua);
        EngineObject.DontDestroyOnLoad(sound);

        VantoSDK.VantoSDKEvent.SetPayCallback((_, _) => { });
        VantoSDK.VantoSDKEvent.SetAuthLoginCallback((_, _) => { });
        control.SetLandscape();
        control.SetChangeOrientation();
        // The Lua object is still alive right after the call, because the teardown waits until the
        // splash has loaded.
        Assert.False(lua.IsDestroyed);
        StepUntil(() => Captured.Entries.Any(e => e.Message == "load over"));

        Assert.Equal(1, splashes);
        Assert.True(lua.IsDestroyed);
        Assert.True(sound.IsDestroyed);
        Assert.Null(AppMain.Singleton);
        // The configuration loaded at the top is gone after the restart, so reading Current throws
        // until a new one is loaded.
        Assert.Throws<InvalidOperationException>(() => AppConfiguration.Instance.Current);
        Assert.Null(VantoSDK.VantoSDKEvent.PayCallback);
        Assert.Null(VantoSDK.VantoSDKEvent.LoginCallback);
        // The controller itself survives and keeps the landscape choice, which the restarted game
        // needs in order to come up in the new orientation.
        Assert.True(LPControl.singleton.IsLandscape());
        Assert.False(control.IsDestroyed);
    }
}
