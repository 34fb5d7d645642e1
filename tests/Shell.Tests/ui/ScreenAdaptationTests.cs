/*
 * Checks how canvases, backgrounds, cameras, sized nodes and particle masks adapt to screens of
 * different shapes. The usual pattern is to set orientation and screen size, build a small scene,
 * add the adapting component, step the engine and compare sizes with numbers worked out by hand.
 * Starting values are chosen to differ from most expected ones, so that a component which did
 * nothing is noticed. The mask tests read the clip rectangle from particle materials, and one of
 * them also samples rendered pixels.
 */
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Particles;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.ui;

/// <summary>The adaptation components on phone screens of several shapes.</summary>
public sealed class ScreenAdaptationTests : ShellEngineTestBase
{
    /// <summary>
    /// Orientation and size change together with no step between them, so components never run with
    /// one new and the other old. Canvases hold back while the two disagree.
    /// </summary>
    private static void Turn(bool landscape, int width, int height)
    {
        if (landscape)
        {
            LPControl.singleton.SetLandscape();
        }
        else
        {
            LPControl.singleton.SetPortrait();
        }

        Screen.SetSize(width, height);
    }

    /// <summary>
    /// The 100 x 100 reference and the match of 0.5 occur in none of the adapted results, so they
    /// show whether a scaler was touched. Canvases other than overlays get a camera of their own.
    /// </summary>
    private static (Canvas Canvas, CanvasScaler Scaler) MakeCanvas(string name, RenderMode mode)
    {
        var node = new SceneObject(name, typeof(RectTransform));
        var canvas = node.AddComponent<Canvas>();
        canvas.renderMode = mode;
        if (mode != RenderMode.ScreenSpaceOverlay)
        {
            canvas.worldCamera = new SceneObject(name + " camera").AddComponent<Camera>();
        }

        var scaler = node.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(100, 100);
        scaler.matchWidthOrHeight = 0.5f;
        return (canvas, scaler);
    }

    /// <summary>
    /// The design ratio is 0.5625 in portrait. 1080 / 2400 = 0.45 is narrower and gives match 0,
    /// while 1200 / 1600 = 0.75 is wider and gives match 1. In landscape both the wide 2.22 and the
    /// narrow 1.33 give match 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1080, 2400, 0f, 720f, 1280f)]
    [InlineData(false, 1200, 1600, 1f, 720f, 1280f)]
    [InlineData(true, 2400, 1080, 1f, 1280f, 720f)]
    [InlineData(true, 1024, 768, 1f, 1280f, 720f)]
    public void Camera_and_world_canvases_scale_from_the_design_and_overlays_keep_theirs(bool landscape, int width, int height, float match, float designW, float designH)
    {
        Turn(landscape, width, height);
        var camera = MakeCanvas("Camera canvas", RenderMode.ScreenSpaceCamera);
        var world = MakeCanvas("World canvas", RenderMode.WorldSpace);
        var overlay = MakeCanvas("Overlay canvas", RenderMode.ScreenSpaceOverlay);
        new SceneObject("Adapt").AddComponent<CanvasResolution>();
        Step(2);

        foreach (var scaler in new[] { camera.Scaler, world.Scaler })
        {
            Assert.Equal(match, scaler.matchWidthOrHeight);
            Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.uiScaleMode);
            Assert.Equal(new Vector2(designW, designH), scaler.referenceResolution);
        }

        // The overlay scaler must still hold the values it was made with.
        Assert.Equal(0.5f, overlay.Scaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(100, 100), overlay.Scaler.referenceResolution);
    }

    [Fact]
    public void Canvases_wait_until_the_screen_has_turned()
    {
        // The orientation is now landscape, but the screen is still 720 x 1280. Three steps must
        // leave the scaler alone until the size follows.
        LPControl.singleton.SetLandscape();
        var camera = MakeCanvas("Camera canvas", RenderMode.ScreenSpaceCamera);
        new SceneObject("Adapt").AddComponent<CanvasResolution>();
        Step(3);
        Assert.Equal(new Vector2(100, 100), camera.Scaler.referenceResolution);

        Screen.SetSize(1280, 720);
        Step(2);
        Assert.Equal(new Vector2(1280, 720), camera.Scaler.referenceResolution);
    }

    /// <summary>
    /// Here s is the screen's width over height, g the picture's ratio and u the interface ratio,
    /// 1.7777 or 0.5625. In order, the sizes come to 1600 x 720, about 1706.6 x 960, 1280 x 720,
    /// 576 x 1280 and 540 x 960. In the third case s is 1.77778, just above u, so no scale applies.
    /// </summary>
    public static TheoryData<bool, int, int, Vector2> BackgroundCases => new()
    {
        // 2400 x 1080: s = 2.222 is above u, so no uniform scale; s > g widens the picture alone.
        { true, 2400, 1080, new Vector2(1280f * (2400f / 1080f) / (1280f / 720f), 720f) },
        // 1024 x 768: u / s on both axes, and s is not above g.
        { true, 1024, 768, new Vector2(1280f, 720f) * (1.7777f / (1024f / 768f)) },
        { true, 1280, 720, new Vector2(1280f, 720f) },
        // Portrait as the rule reads: a tall screen narrows the width by s / g; a wide one shrinks both by u / s.
        { false, 1080, 2400, new Vector2(720f * (1080f / 2400f) / 0.5625f, 1280f) },
        { false, 1200, 1600, new Vector2(720f, 1280f) * (0.5625f / 0.75f) },
    };

    [Theory]
    [MemberData(nameof(BackgroundCases))]
    public void Backgrounds_stretch_to_the_screen_shape(bool landscape, int width, int height, Vector2 expected)
    {
        Turn(landscape, width, height);
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var node = new SceneObject("Background", canvas.transform, typeof(RectTransform));
        var rect = (RectTransform)node.transform;
        // The picture starts at the design size, which the expected sizes stretch or shrink.
        rect.sizeDelta = landscape ? new Vector2(1280, 720) : new Vector2(720, 1280);
        node.AddComponent<BackgroundResolution>();
        Step(2);

        Assert.Equal(expected.X, rect.rect.width, 2);
        Assert.Equal(expected.Y, rect.rect.height, 2);
        // The three ratios are worked out again as floats because the log line is compared as
        // text, and double arithmetic would print other digits. The orientation follows the last
        // ratio with no space between them.
        var s = (float)width / height;
        var g = landscape ? 1280f / 720f : 720f / 1280f;
        var u = landscape ? 1.7777f : 0.5625f;
        Assert.True(Captured.Contains("screenAspectRatio " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) + " uiAspectRatio "
            + u.ToString(System.Globalization.CultureInfo.InvariantCulture) + " backgroundAspectRatio " + g.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (landscape ? "True" : "False")));
    }

    /// <summary>
    /// The view angle is vertical, so a narrow screen needs a larger one to keep the width. For
    /// 0.45 that is 2 * atan(tan(30°) * 0.5625 / 0.45) = about 71.6 degrees. At 0.5625 and above,
    /// the 60 degrees stay.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 60f, 71.64f)]
    [InlineData(0.75f, 60f, 60f)]
    [InlineData(0.5625f, 60f, 60f)]
    public void Cameras_widen_to_keep_the_design_width_and_a_wider_camera_keeps_its_view(float aspect, float fov, float expected)
    {
        var main = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.aspect = aspect;
        main.fieldOfView = fov;
        var other = new SceneObject("Other").AddComponent<Camera>();
        // Starting at 20 shows that this camera takes over the main camera's angle and does not
        // keep its own.
        other.fieldOfView = 20f;
        var adapter = new SceneObject("Adapt").AddComponent<CameraResolution>();
        Step();

        Assert.Equal(expected, main.fieldOfView, 1);
        Assert.Equal(main.fieldOfView, other.fieldOfView);
        Assert.Equal(expected, adapter.CameraView(aspect, fov, 1000f), 1);
        // The third argument has no influence on the angle: 1000 and 3 agree to three decimals.
        Assert.Equal(adapter.CameraView(aspect, fov, 1000f), adapter.CameraView(aspect, fov, 3f), 3);
    }

    [Fact]
    public void Size_rest_follows_its_grandparent()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var grand = (RectTransform)new SceneObject("Grand", canvas.transform, typeof(RectTransform)).transform;
        grand.sizeDelta = new Vector2(400, 300);
        var parent = (RectTransform)new SceneObject("Parent", grand, typeof(RectTransform)).transform;
        var node = new SceneObject("Sized", parent, typeof(RectTransform));
        var rest = node.AddComponent<SizeRest>();
        // Half of Grand's 400 x 300 is 200 x 150. Parent's size is never set, so the result has to
        // come from two levels up.
        rest.ratios = 0.5f;
        ((RectTransform)node.transform).sizeDelta = new Vector2(10, 10);
        Step();

        Assert.Equal(new Vector2(200, 150), ((RectTransform)node.transform).rect.size);
    }

    [Fact]
    public void Masks_hand_their_world_rectangle_to_particle_materials_and_the_2d_mask_again_a_second_later()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var stencil = Masked<MaskEffect>(canvas, "Stencil", out var stencilMaterial);
        var rect2D = Masked<Mask2DEffect>(canvas, "Rect", out var rectMaterial);
        Step();

        // The sizes change after the first step, so the materials must follow a later resize.
        // Centred on (360, 640), 200 x 100 spans 260 to 460 and 590 to 690, and 300 x 50 spans 210
        // to 510 and 615 to 665.
        stencil.sizeDelta = new Vector2(200, 100);
        rect2D.sizeDelta = new Vector2(300, 50);
        Step();
        Assert.Equal((260f, 590f, 460f, 690f), Clip(stencilMaterial));
        Assert.Equal((210f, 615f, 510f, 665f), Clip(rectMaterial));

        // The -1 is a marker that disappears as soon as a mask writes its rectangle again. After
        // 30 steps, half a second, both markers stand; after 70 only the 2D mask has overwritten
        // its own.
        stencilMaterial.SetFloat(ParticleShaders.MinX, -1f);
        rectMaterial.SetFloat(ParticleShaders.MinX, -1f);
        Step(30);
        Assert.Equal(-1f, stencilMaterial.GetFloat(ParticleShaders.MinX));
        Assert.Equal(-1f, rectMaterial.GetFloat(ParticleShaders.MinX));
        Step(40);
        Assert.Equal(-1f, stencilMaterial.GetFloat(ParticleShaders.MinX));
        Assert.Equal(210f, rectMaterial.GetFloat(ParticleShaders.MinX));
    }

    [Fact]
    public void Particles_under_a_mask_effect_are_cut_at_its_edge_in_a_headless_render()
    {
        var renderer = (Orvix.Rendering.HeadlessRenderer)Engine.Renderer;
        renderer.Rasterize = true;
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var mask = Masked<MaskEffect>(canvas, "Stencil", out var material);
        // With the mask's own image hidden, the sampled colours come from the particle alone.
        mask.GetComponent<MaskEffect>()!.showMaskGraphic = false;
        var system = mask.GetComponentInChildren<ParticleSystem>()!;
        // One motionless, long-lived particle of size 300 covers x 210 to 510 and y 490 to 790. It
        // would reach all the outer sample points, so black there can only come from clipping.
        system.startSpeed = new ParticleRange(0f);
        system.startSize = new ParticleRange(300f);
        system.startLifetime = new ParticleRange(100f);
        system.startColor = Color.green;
        Step();
        // The mask is resized before the particle is emitted, and two steps then pass so that the
        // new rectangle is in use when the frame is captured.
        mask.sizeDelta = new Vector2(200, 100);
        system.Emit(1);
        Step(2);

        var pixels = renderer.CaptureScreen(out var width, out _);
        byte Green(int x, int y) => pixels[(((y * width) + x) * 4) + 1];
        Assert.Equal(255, Green(360, 640));
        // This point is 2 pixels inside the corner at (260, 590). The black samples below lie 5
        // pixels beyond the left, upper and right edges.
        Assert.Equal(255, Green(262, 592));
        Assert.Equal(0, Green(255, 640));
        Assert.Equal(0, Green(360, 585));
        Assert.Equal(0, Green(465, 640));
        Assert.True(material.HasProperty(ParticleShaders.MinX));
    }

    /// <summary>
    /// Builds an image with the mask component T and a particle system beneath it, and returns the
    /// mask's rectangle. The material is handed out so that callers can read what the mask writes
    /// to it. Play on awake is off, so particles appear only when a test emits them.
    /// </summary>
    private static RectTransform Masked<T>(Canvas canvas, string name, out Material material)
        where T : Component
    {
        var node = new SceneObject(name, canvas.transform, typeof(RectTransform));
        node.AddComponent<Image>();
        node.AddComponent<T>();
        ((RectTransform)node.transform).anchoredPosition = new Vector2(0, 0);
        var effect = new SceneObject("Effect", node.transform, typeof(RectTransform));
        effect.AddComponent<ParticleSystem>().playOnAwake = false;
        material = new Material(ParticleShaders.Shader);
        effect.AddComponent<ParticleSystemRenderer>().sharedMaterial = material;
        return (RectTransform)node.transform;
    }

    private static (float, float, float, float) Clip(Material m) =>
        (m.GetFloat(ParticleShaders.MinX), m.GetFloat(ParticleShaders.MinY), m.GetFloat(ParticleShaders.MaxX), m.GetFloat(ParticleShaders.MaxY));
}
