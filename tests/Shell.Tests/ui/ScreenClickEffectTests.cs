/*
 * Taps the screen through the input queue and checks which effect instances appear under the
 * canvas, where, and for how long. The constructor adds the effect component before its bundle is
 * loaded, so each test writes the bundle file, loads it and only then expects a tap to show
 * something. The effect keeps five pooled instances and makes an extra one when all are busy.
 * Timing is counted in engine steps of 1/60 s, and a Tap itself takes two. The loader pool is a
 * shared singleton, so it is emptied before and after each test.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>
/// The tap effect over the sample game's real template, bundled as the packer bundles it: the pool of five, the
/// extra instance, reuse after the reset, the template's late arrival and a broken template.
/// </summary>
public sealed class ScreenClickEffectTests : PointerTestBase
{
    private readonly ScreenClickEffect effect;

    public ScreenClickEffectTests()
    {
        LoadConfig(isOpenUpgrade: false);
        // Loaders left by an earlier test would make the bundle count as loaded, and the checks
        // made before loading would fail.
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        effect = new SceneObject("AppMain").AddComponent<ScreenClickEffect>();
    }

    public override void Dispose()
    {
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    /// <summary>
    /// The file goes to the streaming folder under the name the effect looks for. Null packs the
    /// real template, and a string replaces it.
    /// </summary>
    private void WriteEffectBundle(string? layoutJson = null) =>
        File.WriteAllBytes(Path.Combine(StreamingRoot, ScreenClickEffect.EffectBundleName), EffectBundle.Build(layoutJson));

    /// <summary>What the scripts do before the effect can show: load the bundle and keep holding it.</summary>
    private AssetBundleLoader LoadBundleAsTheScriptsDo()
    {
        // The load is asynchronous, so the engine is stepped until it completes. A failed load
        // stops the test here with the loader's own error.
        var hold = AssetBundleManager.LoadAssetBundle(ScreenClickEffect.EffectBundleName, null, LoaderMode.Async)!;
        StepUntil(() => hold.IsCompleted);
        Assert.True(hold.IsSuccess, hold.Error);
        return hold;
    }

    /// <summary>
    /// The canvas starts with no children, so its child count is the number of live instances,
    /// hidden ones included.
    /// </summary>
    private int Effects => Canvas.transform.childCount;

    /// <summary>
    /// Rounds up to whole steps so that the wait is not cut short: 0.5 s is 30 steps.
    /// </summary>
    private void WaitSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f));

    [Fact]
    public void Before_the_bundle_is_loaded_taps_show_nothing_and_a_tap_after_loading_shows_the_effect_there()
    {
        WriteEffectBundle();
        Tap(At(0, 0));
        Step(3);
        Tap(At(0, 0));
        Assert.Equal(0, Effects);
        Assert.All(effect.Pool, Assert.Null);
        // The bundle file is already on disk, but taps must not start loading it themselves.
        Assert.Null(ResLoaderPool.Instance.FindLoader<AssetBundleLoader>(ScreenClickEffect.EffectBundleName));

        LoadBundleAsTheScriptsDo();
        Tap(new Vector2(100, 200));
        var shown = Assert.IsType<SceneObject>(effect.Pool[0]);
        Assert.True(shown.activeSelf);
        Assert.Same(Canvas.transform, shown.transform.parent);
        // Screen pixels with y down become an offset from the centre with y up: (100, 200) gives
        // (-260, 440).
        Assert.Equal(new Vector2(100 - 360, 640 - 200), ((RectTransform)shown.transform).anchoredPosition);
        Assert.All(shown.GetComponentsInChildren<Image>(), i => Assert.NotNull(i.sprite));
        // An image that caught rays would take later taps away from the interface beneath it.
        Assert.All(shown.GetComponentsInChildren<Image>(), i => Assert.False(i.raycastTarget));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Six_taps_use_the_five_pooled_instances_and_one_extra_and_a_later_tap_reuses_slot_0()
    {
        WriteEffectBundle();
        LoadBundleAsTheScriptsDo();
        // Six taps take only 12 steps, 0.2 s, so the first five instances are all still showing
        // when the sixth needs one.
        for (var i = 0; i < 6; i++)
        {
            Tap(At(-250 + (i * 100), 0));
        }

        Assert.Equal(6, Effects);
        Assert.Equal(5, effect.Pool.Distinct().Count());
        Assert.All(effect.Pool, p => Assert.True(p!.activeSelf));
        // Children are added in tap order, so index 5 is the instance made by the sixth tap.
        var extra = Canvas.transform.GetChild(5).sceneObject;
        Assert.DoesNotContain(extra, effect.Pool);

        // A second finger going down is not the primary pointer: no effect for it.
        Tap(At(300, 300), pointer: 1);
        Assert.Equal(6, Effects);

        // Slot 0 resets 1.5 s after the first tap, while the extra instance, made five taps later, is still there.
        var first = effect.Pool[0]!;
        StepUntil(() => !first.activeSelf);
        Assert.True(effect.Pool[4]!.activeSelf);
        Assert.False(extra.IsDestroyed);
        Tap(At(0, -300));
        Assert.Same(first, effect.Pool[0]);
        Assert.True(first.activeSelf);
        Assert.Equal(new Vector2(0, -300), ((RectTransform)first.transform).anchoredPosition);

        // The extra instance is 10 steps younger than slot 0. The tap's 2 steps and these 18 take
        // it past its end, while slot 0 has only just been shown again.
        WaitSeconds(0.3f);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(5, Effects);
        Assert.All(effect.Pool.Skip(1), p => Assert.False(p!.activeSelf));
        Assert.True(first.activeSelf);
    }

    [Fact]
    public void The_ripple_replays_from_small_and_opaque_each_time_it_shows_and_ends_faded_out()
    {
        WriteEffectBundle();
        LoadBundleAsTheScriptsDo();
        Tap(At(0, 0));
        var shown = effect.Pool[0]!;
        var ripple = shown.GetComponent<ClickRipple>()!;
        var ring = shown.transform.Find("Ring")!.GetComponent<Image>()!;
        // Read after the tap's two steps, when fading may have begun, which is why the replay is
        // later compared with 80 percent of it and not for equality.
        var startAlpha = ring.color.a;
        Assert.True(shown.transform.localScale.X < ripple.endScale);

        // The extra 0.05 s carries the animation past its last frame, where the scale must rest at
        // its end value and every alpha at exactly 0.
        WaitSeconds(ripple.duration + 0.05f);
        Assert.Equal(ripple.endScale, shown.transform.localScale.X, 4);
        Assert.All(shown.GetComponentsInChildren<Image>(), i => Assert.Equal(0f, i.color.a));

        StepUntil(() => !shown.activeSelf);
        Tap(At(0, 0));
        Assert.Same(shown, effect.Pool[0]);
        // Without a restart the reused instance would still stand at its end scale, above this
        // midpoint, and be fully transparent.
        Assert.True(shown.transform.localScale.X < (ripple.startScale + ripple.endScale) / 2);
        Assert.True(ring.color.a > startAlpha * 0.8f);
    }

    [Fact]
    public void A_new_canvas_after_a_scene_change_gets_new_instances_which_the_old_timers_leave_alone()
    {
        WriteEffectBundle();
        LoadBundleAsTheScriptsDo();
        Tap(At(0, 0));
        var old = effect.Pool[0]!;

        WaitSeconds(0.5f);
        // Destroying the canvas takes the pooled instance with it, so slot 0 holds a dead object
        // that the next tap must replace.
        EngineObject.Destroy(Canvas.sceneObject);
        Step();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Step();
        Tap(At(10, 10));
        var replacement = effect.Pool[0]!;
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, replacement);
        Assert.Same(canvas.transform, replacement.transform.parent);

        // The first tap's timer runs out now; it must not hide the replacement shown half a second ago.
        WaitSeconds(1.1f);
        Assert.True(replacement.activeSelf);
        // The replacement has now been shown for about 1.6 s, past its own 1.5 s, so its own timer
        // must have hidden it.
        WaitSeconds(0.5f);
        Assert.False(replacement.activeSelf);
    }

    [Fact]
    public void On_a_camera_canvas_the_effect_lands_under_the_finger_as_that_camera_sees_it()
    {
        WriteEffectBundle();
        LoadBundleAsTheScriptsDo();
        // The overlay canvas goes at once, since the new one takes the same name and must be the
        // only one found.
        EngineObject.DestroyImmediate(Canvas.sceneObject);
        var cameraObject = new SceneObject("UICamera");
        // A shifted and turned camera puts the canvas plane askew in the world, so a position that
        // ignored the camera would miss the tap.
        cameraObject.transform.position = new Vector3(5, -3, -50);
        cameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.2f, -0.1f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.worldCamera = camera;
        canvas.planeDistance = 30f;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Step();

        var tap = new Vector2(130, 910);
        Tap(tap);
        var shown = effect.Pool[0]!;
        Assert.Same(canvas.transform, shown.transform.parent);
        // Projects the effect back through the camera and compares it with the tap in screen
        // pixels, allowing half a pixel for rounding.
        var seen = camera.WorldToScreenPoint(shown.transform.position);
        Assert.True(Vector2.Distance(tap, new Vector2(seen.X, seen.Y)) < 0.5f, $"the effect is seen at {seen}, the tap was at {tap}");
    }

    [Fact]
    public void A_template_that_cannot_be_built_logs_once_and_shows_nothing()
    {
        // The bundle itself loads, but the template names a component type that does not exist, so
        // the failure comes only when the effect is built.
        WriteEffectBundle("""{ "name": "fx_vodezav", "components": [ { "type": "No.Such.Component" } ] }""");
        LoadBundleAsTheScriptsDo();
        Tap(At(0, 0));
        // The second tap must not log the failure again.
        Tap(At(0, 0));

        Assert.All(effect.Pool, Assert.Null);
        var error = Assert.Single(Errors, e => e.Contains("fx_vodezav", StringComparison.Ordinal));
        Assert.StartsWith("ScreenClickEffect: the effect fx_vodezav of common_prefabs.orvix3d cannot be built", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_canvas_nothing_shows_and_nothing_fails()
    {
        WriteEffectBundle();
        LoadBundleAsTheScriptsDo();
        // The bundle is loaded, so the missing canvas is the only reason left for nothing to show.
        EngineObject.Destroy(Canvas.sceneObject);
        Step();
        Tap(At(0, 0));
        Assert.All(effect.Pool, Assert.Null);
        Assert.Empty(Errors);
    }
}
