using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Orvix.UI;
using QMSDKVoice;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.rtc;

/// <summary>The video renderer, the two kinds of seat and the camera preview, fed frames through the room listener.</summary>
public sealed class VideoRendererTests : ShellEngineTestBase
{
    /// <summary>
    /// Filled by the recording SDK with method name and arguments in call order, which lets a test
    /// compare a whole sequence at once.
    /// </summary>
    private readonly List<(string Method, object?[] Args)> calls = [];
    private readonly QMListenOrvix listener;
    private readonly QMSDKVideoRenderer renderer;

    /// <summary>
    /// The recording SDK has to be registered before Init, since Init is what reaches for the Java
    /// class. The listener is asked for after Init and is the one the tests feed with frames.
    /// </summary>
    public VideoRendererTests()
    {
        // Other tests install phones with cameras and permission answers; these tests choose their own.
        CameraService.Host = null;
        AndroidPermission.Host = null;
        // No AppMain: the room's answers reach the main thread through the engine's queue, and AppMain's start-up
        // preload (manifest, language, Lua) is not what these tests are about.
        JavaRegistry.Register(QMSDKAndroidI.JavaClass, new RoomClientTests.RecordingSdk(calls));
        QMListenOrvix.WeakSingalCalls.Clear();
        var client = new SceneObject("Rooms").AddComponent<QMSDK>();
        Assert.True(client.Init("u1", "127.0.0.1", 9000));
        listener = client.GetListen()!;
        renderer = new SceneObject("Renderer").AddComponent<QMSDKVideoRenderer>();
        Step();
        // Throws away what start-up itself called, so a test sees its own calls from index 0.
        calls.Clear();
    }

    public override void Dispose()
    {
        JavaRegistry.Unregister(QMSDKAndroidI.JavaClass);
        QMListenOrvix.WeakSingalCalls.Clear();
        CameraService.Host = null;
        AndroidPermission.Host = null;
        AppMain.Singleton = null;
        base.Dispose();
    }

    private static RawImage Widget(string name = "Video") => new SceneObject(name).AddComponent<RawImage>();

    /// <summary>
    /// Builds a frame the way the Java side would hand it over. Chroma planes are half the size in
    /// both directions with integer division: 641 x 481 gives 320 * 240 = 76800 values. The strides
    /// equal the plane widths, so rows carry no padding. Chroma stays at 128, the neutral value,
    /// which leaves a grey picture of the given level.
    /// </summary>
    private static QMSDKAndroidVideoFrame Frame(string uid, int width, int height, int platform = 0, byte level = 128)
    {
        var chroma = (width / 2) * (height / 2);
        var fake = new RoomClientTests.FakeFrame
        {
            uid = uid,
            platform = platform,
            width = width,
            height = height,
            yb = Filled(width * height, level),
            ub = Filled(chroma, 128),
            vb = Filled(chroma, 128),
            sy = width,
            su = width / 2,
            sv = width / 2,
        };
        return new QMSDKAndroidVideoFrame(new RoomClientTests.JavaObjectStub(fake).Wrap());
    }

    /// <summary>
    /// Java bytes are signed, so a level above 127 is stored as a negative number with the same
    /// bits: 200 becomes -56. The cast is unchecked so that it wraps instead of throwing.
    /// </summary>
    private static sbyte[] Filled(int length, byte value)
    {
        var bytes = new sbyte[length];
        Array.Fill(bytes, unchecked((sbyte)value));
        return bytes;
    }

    /// <summary>
    /// The turn around Z in degrees, read back as a value from 0 to 360, so a quarter turn
    /// backwards shows as 270.
    /// </summary>
    private static float Turn(RawImage widget) => widget.transform.localEulerAngles.Z;

    /// <summary>
    /// The odd size is the case to watch: 641 / 2 and 481 / 2 drop the remainder, and textures
    /// rounded up would not match the chroma data. The 2 x 2 frame is the small end, with one
    /// chroma value per plane.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 320, 240)]
    [InlineData(641, 481, 320, 240)]
    [InlineData(2, 2, 1, 1)]
    public void Plane_textures_take_the_frame_size_and_half_of_it_rounded_down(int width, int height, int chromaWidth, int chromaHeight)
    {
        listener.localFrame = Frame("u1", width, height);
        var widget = Widget();

        renderer.StartRenderLocal(widget);

        var (y, u, v) = renderer.Planes(remote: false);
        Assert.Equal((width, height), (y!.width, y.height));
        Assert.Equal((chromaWidth, chromaHeight), (u!.width, u.height));
        Assert.Equal((chromaWidth, chromaHeight), (v!.width, v.height));
        Assert.All(new[] { y, u, v }, t => Assert.Equal(TextureFormat.R8, t.format));
        // The widget shows the render target and not a plane; the target has the full frame size.
        Assert.Same(renderer.localRenderTexture, widget.texture);
        Assert.Equal((width, height), (renderer.localRenderTexture!.width, renderer.localRenderTexture.height));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Platform 1 turns the widget to 270 degrees, 0 and 2 turn it to 90. The second frame carries
    /// a platform that would ask for the other angle, so an unchanged angle proves that the turn
    /// happens once, when the conversion material is made.
    /// </summary>
    [Theory]
    [InlineData(1, 270f, 0)]
    [InlineData(0, 90f, 1)]
    [InlineData(2, 90f, 1)]
    public void The_widget_turns_by_the_first_frames_platform_and_not_again(int platform, float turned, int laterPlatform)
    {
        var widget = Widget();
        listener.remoteFrame = Frame("u2", 4, 4, platform);

        renderer.StartRenderRemote(widget, "u2");
        Assert.Equal(turned, Turn(widget), 3);
        Assert.NotNull(renderer.I420RGBRemoteConvert);
        Assert.Equal(3000, renderer.I420RGBRemoteConvert!.renderQueue);
        Assert.Equal(I420Shader.Name, renderer.I420RGBRemoteConvert.shader.name);

        listener.remoteFrame = Frame("u2", 4, 4, laterPlatform);
        Step();
        Assert.Equal(turned, Turn(widget), 3);
    }

    /// <summary>
    /// Turning goes together with creating the material. With one already set, the renderer uses it
    /// as it is and skips the turn, although platform 1 would otherwise give 270.
    /// </summary>
    [Fact]
    public void A_conversion_material_set_beforehand_leaves_the_widget_unturned()
    {
        var preset = new Material(Shader.Find(I420Shader.Name));
        renderer.I420RGBLocalConvert = preset;
        var widget = Widget();
        listener.localFrame = Frame("u1", 4, 4, platform: 1);

        renderer.StartRenderLocal(widget);

        Assert.Equal(0f, Turn(widget), 3);
        Assert.Same(preset, renderer.I420RGBLocalConvert);
        // The material is still put to work: the Y plane becomes its main texture.
        Assert.Same(renderer.Planes(remote: false).Y, preset.mainTexture);
        Assert.Equal(Color.white, widget.color);
    }

    /// <summary>
    /// A second start while rendering is ignored as a whole, widget and user alike. To move
    /// rendering to another seat, a caller has to stop it first.
    /// </summary>
    [Fact]
    public void Starting_remote_rendering_again_keeps_the_first_widget_and_user_until_stopped()
    {
        var first = Widget("First");
        var second = Widget("Second");
        renderer.StartRenderRemote(first, "u2");
        renderer.StartRenderRemote(second, "u3");

        Assert.Same(first, renderer.panelRemoteByUI);
        Assert.Equal("u2", renderer.UserId);

        renderer.StopRenderRemote();
        renderer.StartRenderRemote(second, "u3");
        Assert.Same(second, renderer.panelRemoteByUI);
        Assert.Equal("u3", renderer.UserId);
    }

    /// <summary>
    /// The listener holds one remote frame at a time, so the renderer has to compare its uid with
    /// the user it was started for. A frame of u3 must not create planes, material or turn for u2.
    /// </summary>
    [Fact]
    public void A_remote_frame_of_another_user_changes_nothing()
    {
        var widget = Widget();
        listener.remoteFrame = Frame("u3", 4, 4, platform: 1);

        renderer.StartRenderRemote(widget, "u2");
        Step(3);

        Assert.Null(widget.texture);
        Assert.Null(renderer.Planes(remote: true).Y);
        Assert.Null(renderer.I420RGBRemoteConvert);
        Assert.Equal(0f, Turn(widget), 3);
        // A frame of someone else is not the same as no frame, so the message for a missing one
        // must stay out of the log.
        Assert.DoesNotContain("remote frame null", Captured.Messages);
    }

    /// <summary>
    /// Covers the wait before the first picture: the widget is painted black, then goes back to
    /// white once a frame arrives, because a tint other than white would colour the video.
    /// </summary>
    [Fact]
    public void Without_a_frame_the_widget_turns_black_and_the_remote_path_says_so()
    {
        var widget = Widget();
        // Gives the widget a material first, so that the null below shows it was taken away.
        widget.material = Material.greyMaterial;

        renderer.StartRenderRemote(widget, "u2");

        Assert.Null(widget.material);
        Assert.Equal(Color.black, widget.color);
        Assert.Contains("remote frame null", Captured.Messages);

        listener.remoteFrame = Frame("u2", 4, 4);
        Step();
        Assert.Equal(Color.white, widget.color);
        Assert.Same(renderer.remoteRenderTexture, widget.texture);
    }

    /// <summary>
    /// Goes from 4 x 4 to 8 x 6 and back. The first misfit is logged and leads to new planes and a
    /// new target; later ones leave these as they are, until a frame of the rebuilt size comes and
    /// is drawn again.
    /// </summary>
    [Fact]
    public void A_frame_of_a_new_size_is_logged_and_rebuilds_once_then_later_misfits_are_skipped()
    {
        var widget = Widget();
        listener.localFrame = Frame("u1", 4, 4, platform: 0);
        renderer.StartRenderLocal(widget);
        var firstTarget = renderer.localRenderTexture;

        listener.localFrame = Frame("u1", 8, 6, platform: 1);
        Step();

        var failures = Errors.Where(e => e.StartsWith("忽略视频uv数据抛出异常：", StringComparison.Ordinal)).ToList();
        Assert.Single(failures);
        // The text must go on after the prefix, so that the log tells what went wrong.
        Assert.True(failures[0].Length > "忽略视频uv数据抛出异常：".Length);
        Assert.Equal((8, 6), (renderer.Planes(remote: false).Y!.width, renderer.Planes(remote: false).Y!.height));
        Assert.Equal((4, 3), (renderer.Planes(remote: false).U!.width, renderer.Planes(remote: false).U!.height));
        Assert.NotSame(firstTarget, renderer.localRenderTexture);
        Assert.Same(renderer.localRenderTexture, widget.texture);
        // The rebuild also sets the turn anew from the current frame. The widget stood at 90 for
        // platform 0 and now stands at 270 for platform 1, so the angle is set and not added up.
        Assert.Equal(270f, Turn(widget), 3);

        // The one rebuild is spent: a further misfit is logged and skipped, and rendering carries on.
        var rebuilt = renderer.localRenderTexture;
        listener.localFrame = Frame("u1", 4, 4);
        Step(2);
        Assert.Same(rebuilt, renderer.localRenderTexture);
        Assert.True(renderer.IsLocalRendering);
        // Back at 8 x 6 the frame fits the rebuilt planes. Level 200 differs from the 128 of the
        // earlier frames, so finding it in the Y texture proves that this frame was uploaded.
        listener.localFrame = Frame("u1", 8, 6, level: 200);
        Step();
        Assert.Equal(200, renderer.Planes(remote: false).Y!.GetRawTextureData()[0]);
    }

    /// <summary>
    /// Showing and muting are opposites: SetShowVideo(true) sends mute = false and hides the
    /// camera-off sign. SetAudioMute passes its value on unchanged, and the sign follows it. The
    /// seat for another user puts the subscribed uid in front.
    /// </summary>
    [Fact]
    public void Showing_and_hiding_video_pairs_the_indicators_with_the_mute_calls()
    {
        var mine = new SceneObject("Mine").AddComponent<WebRTCMyClient>();
        mine.cameraObject = new SceneObject("CameraOff");
        mine.microphoneMute = new SceneObject("MicOff");
        var other = new SceneObject("Other").AddComponent<WebRTCOtherClient>();
        other.cameraObject = new SceneObject("OtherCameraOff");
        other.microphoneMute = new SceneObject("OtherMicOff");
        other.Subscribe("u2");

        mine.SetShowVideo(true);
        Assert.False(mine.cameraObject.activeSelf);
        mine.SetShowVideo(false);
        Assert.True(mine.cameraObject.activeSelf);
        mine.SetAudioMute(true);
        Assert.True(mine.microphoneMute.activeSelf);
        other.SetShowVideo(true);
        Assert.False(other.cameraObject.activeSelf);
        other.SetShowVideo(false);
        Assert.True(other.cameraObject.activeSelf);
        other.SetAudioMute(false);
        Assert.False(other.microphoneMute.activeSelf);

        // Compares the complete list in order, so an extra, missing or repeated SDK call fails the
        // test too.
        Assert.Equal(
            [
                ("muteLocalVideo", new object?[] { false }),
                ("muteLocalVideo", [true]),
                ("muteLocalAudio", [true]),
                ("muteRemoteVideo", ["u2", false]),
                ("muteRemoteVideo", ["u2", true]),
                ("muteRemoteAudio", ["u2", false]),
            ],
            calls.Select(c => (c.Method, c.Args)));
    }

    /// <summary>
    /// The tip restarts by being switched off and on, which the counter on the same object sees as
    /// one disable and one enable. The notice names a uid, and the seat must react to the one it
    /// subscribed to.
    /// </summary>
    [Fact]
    public void A_weak_signal_restarts_only_its_own_users_tip()
    {
        var seat = new SceneObject("Seat").AddComponent<WebRTCOtherClient>();
        seat.tips = new SceneObject("Tip").AddComponent<Text>();
        var tip = seat.tips.sceneObject.AddComponent<EnableCounter>();
        seat.Subscribe("u2");
        Step();
        Assert.Contains("WebRTCOtherClient Start", Captured.Messages);
        // Taken after Subscribe and the first Step, because the tip's own start-up has already
        // counted by then.
        var enabled = tip.Enables;

        listener.OnNetStatus("u3");
        Step();
        Assert.Equal((enabled, 0), (tip.Enables, tip.Disables));

        listener.OnNetStatus("u2");
        Step();
        Assert.Equal((enabled + 1, 1), (tip.Enables, tip.Disables));
        Assert.True(seat.tips.sceneObject.activeSelf);

        // Destroying the seat must take its handler out of the static list, or a later notice
        // would reach a dead object. The constructor emptied that list, so empty here means the
        // seat cleaned up after itself.
        EngineObject.DestroyImmediate(seat.sceneObject);
        Assert.Empty(QMListenOrvix.WeakSingalCalls);
    }

    /// <summary>
    /// With several cameras the one at index 1 is opened, otherwise the one at index 0. Three names
    /// give "b", which shows that the choice is the second and not the last, and that it does not
    /// depend on a camera being called front.
    /// </summary>
    [Theory]
    [InlineData(new[] { "back", "front" }, "front")]
    [InlineData(new[] { "only" }, "only")]
    [InlineData(new[] { "a", "b", "c" }, "b")]
    public void The_preview_opens_the_second_camera_when_there_are_several(string[] names, string opened)
    {
        var cameras = new Cameras(names);
        CameraService.Host = cameras;
        var image = new SceneObject("Preview").AddComponent<RawImage>();
        var preview = image.sceneObject.AddComponent<PreviewCamera>();

        // The preview gets to its camera over several steps, so the test waits for the line it
        // logs.
        StepUntil(() => Captured.Messages.Contains("设置自己摄像头"));

        Assert.Equal([(opened, 240, 160, 15)], cameras.Opened);
        Assert.Same(preview.CameraTexture, image.texture);
    }

    /// <summary>
    /// Two ways to end early, each with its own log line: no camera host at all, then a camera that
    /// is present while permission is denied.
    /// </summary>
    [Fact]
    public void The_preview_without_cameras_or_permission_ends_with_its_line_and_leaves_the_image()
    {
        var image = new SceneObject("Preview").AddComponent<RawImage>();
        image.sceneObject.AddComponent<PreviewCamera>();
        Step(2);
        Assert.Contains("WebCam device not found", Captured.Messages);

        CameraService.Host = new Cameras(["back"]);
        AndroidPermission.Host = new Refusing();
        var denied = new SceneObject("Preview2").AddComponent<RawImage>();
        denied.sceneObject.AddComponent<PreviewCamera>();
        StepUntil(() => Captured.Messages.Contains("authorization for using the device is denied"));

        Assert.Null(image.texture);
        Assert.Null(denied.texture);
        // The refusal has to come before the camera is touched, so the host must not have been
        // asked to open anything.
        Assert.Empty(((Cameras)CameraService.Host).Opened);
    }

    /// <summary>
    /// Counts how often its object is switched on and off; adding it to an active object already
    /// counts as one enable.
    /// </summary>
    private sealed class EnableCounter : Behaviour
    {
        public int Enables { get; private set; }

        public int Disables { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            Enables++;
        }

        protected override void OnDisable()
        {
            Disables++;
            base.OnDisable();
        }
    }

    /// <summary>
    /// A camera host with the given names in the given order. It records what was asked for in
    /// Opened, and a device counts as front-facing if its name is exactly "front".
    /// </summary>
    private sealed class Cameras(string[] names) : ICameraHost
    {
        public IReadOnlyList<WebCamDevice> Devices { get; } = [.. names.Select(n => new WebCamDevice(n, n == "front"))];

        public List<(string Name, int Width, int Height, int Fps)> Opened { get; } = [];

        public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
        {
            Opened.Add((deviceName, requestedWidth, requestedHeight, requestedFps));
            return new Stream();
        }

        private sealed class Stream : ICameraStream
        {
            public int Width => 240;

            public int Height => 160;

            public int RotationAngle => 0;

            public bool VerticallyMirrored => false;

            /// <summary>
            /// Has a picture ready at any time, with the whole buffer set to one value, so the
            /// preview never has to wait for the camera.
            /// </summary>
            public bool TryReadPicture(double secondsSinceOpen, Span<byte> rgba)
            {
                rgba.Fill(90);
                return true;
            }

            public void Dispose()
            {
            }
        }
    }

    /// <summary>
    /// Answers inside Request itself, before the call returns, so the denial needs no further step
    /// to arrive.
    /// </summary>
    private sealed class Refusing : IPermissionHost
    {
        public bool IsGranted(string permission) => false;

        public void Request(string permission, Action<PermissionAnswer> answer) => answer(PermissionAnswer.Denied);
    }
}
