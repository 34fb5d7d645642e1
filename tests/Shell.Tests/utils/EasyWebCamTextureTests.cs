/*
 * Runs the EasyWebCamTexture component in the test engine with simulated cameras and photo
 * libraries, covering scanning, the view's turn and size, threading and picked photos. A test
 * calls Install to set up the device, then View to build the component under a canvas, then steps
 * frames until a callback is heard. Camera pictures are decoded away from the main thread, so
 * values shared with decodeOverride go through Interlocked, Volatile or a lock. Dispose puts the
 * static device state back.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orvix;
using Orvix.Assets;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Camera;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Utils;

public sealed class EasyWebCamTextureTests : ShellEngineTestBase
{
    private const string Code = "https://play.example.invalid/join?table=牛牛-7";

    public EasyWebCamTextureTests()
    {
        Library = Path.Combine(TempRoot, "photos");
        Directory.CreateDirectory(Library);
    }

    private string Library { get; }

    /// <summary>
    /// The Java registry and the installed device are static and outlive the test instance, so both
    /// are reset before the engine goes down.
    /// </summary>
    public override void Dispose()
    {
        Orvix.Device.JavaRegistry.Reset();
        DesktopDevice.Install(new DeviceSettings());
        base.Dispose();
    }

    /// <summary>
    /// BaseDirectory is TempRoot, where the code picture is written, so a camera can name it by
    /// file name alone.
    /// </summary>
    private void Install(params CameraSettings[] cameras) =>
        DesktopDevice.Install(new DeviceSettings { Cameras = cameras, BaseDirectory = TempRoot, PhotoLibrary = Library });

    /// <summary>
    /// Builds canvas, RawImage and scanner in that order. The setup callback runs before this
    /// method returns, and so before the test steps a frame, which lets it set callbacks and
    /// options in time for the first picture.
    /// </summary>
    private static EasyWebCamTexture View(int width, int height, Action<EasyWebCamTexture>? setup = null)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("CameraView", typeof(RectTransform));
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(width, height);
        view.AddComponent<RawImage>();
        var scanner = view.AddComponent<EasyWebCamTexture>();
        setup?.Invoke(scanner);
        return scanner;
    }

    [Fact]
    public void A_code_held_up_to_the_camera_is_reported_every_frame_until_reset_and_then_found_anew()
    {
        QrPeers.Encode(Code, TempRoot, moduleSize: 5);
        Install(new CameraSettings { Name = "Back", Images = ["code.png"] });
        var heard = new List<string?>();
        var scanner = View(640, 480, s => s.onScanCompleted = heard.Add);
        StepUntil(() => heard.Count > 0);

        Assert.Equal(1, scanner.isCompleted);
        Assert.Null(scanner.childThread);
        Assert.Same(scanner.WCTexture, scanner.sceneObject.GetComponent<RawImage>()!.texture);
        // The callback fires once per frame while completed, so one call and three more frames
        // give at least four.
        Step(3);
        Assert.All(heard, text => Assert.Equal(Code, text));
        Assert.True(heard.Count >= 4);

        scanner.Reset();
        Assert.Equal((0, 0), (scanner.isCompleted, scanner.canScan));
        // Counted after Reset, so only a newly found code can end the wait.
        var before = heard.Count;
        StepUntil(() => heard.Count > before);
        Assert.Equal(Code, heard[^1]);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void The_view_follows_the_sensor_turn_mirror_and_size()
    {
        // A sensor turned a quarter delivers a 1280 x 720 picture for a 720 x 1280 view.
        Install(new CameraSettings { Name = "Back", Rotation = 90, Mirrored = true });
        var turned = View(720, 1280, s => s.isResize = true);
        Step(3);
        var rect = (RectTransform)turned.transform;
        Assert.Equal((1280, 720), (turned.WCTexture!.width, turned.WCTexture.height));
        // With isResize set the rect ends at 720 x 1280; the second view, which leaves it alone,
        // takes the picture's 1280 x 720.
        Assert.Equal(new Vector2(720, 1280), rect.sizeDelta);
        Assert.Equal(-90f, NormalisedZ(rect), 3);
        Assert.Equal(new Vector3(1, -1, 1), rect.localScale);

        // Destroys the whole canvas, so the first view is gone before the second one opens the
        // same camera.
        EngineObject.DestroyImmediate(turned.sceneObject.transform.parent!.sceneObject);
        // The sensor is still turned and mirrored; only the view's corrections are off, so angle
        // and scale must stay neutral.
        var plain = View(720, 1280, s =>
        {
            s.isRotate = false;
            s.isFlip = false;
        });
        Step(3);
        rect = (RectTransform)plain.transform;
        Assert.Equal(new Vector2(1280, 720), rect.sizeDelta);
        Assert.Equal(0f, NormalisedZ(rect), 3);
        Assert.Equal(Vector3.One, rect.localScale);
    }

    // The pattern upright shows white (first bar) top left, blue (last bar) top right, the ramp's dark end bottom
    // left and its mid grey end bottom right. Drawn through the view's turn and flip, every sensor shows it so.
    [Theory]
    [InlineData(0, false)]
    [InlineData(90, false)]
    [InlineData(180, false)]
    [InlineData(270, false)]
    [InlineData(90, true)]
    [InlineData(0, true)]
    public void On_screen_the_camera_view_shows_the_scene_upright_whatever_the_sensor_turn(int rotation, bool mirrored)
    {
        ((Orvix.Rendering.HeadlessRenderer)Engine.Renderer).Rasterize = true;
        Install(new CameraSettings { Name = "Back", Rotation = rotation, Mirrored = mirrored });
        // A sensor turned a quarter delivers the picture lying down (300 x 400); the view takes the picture's size and
        // the turn stands it up again as the 400 x 300 the screen asked for.
        var scanner = View(400, 300);
        Step(4);
        Assert.Equal(rotation is 90 or 270 ? (300, 400) : (400, 300), (scanner.WCTexture!.width, scanner.WCTexture.height));

        // The view is centred on the 720 x 1280 screen: 400 x 300 pixels from (160, 490).
        var screen = Engine.Renderer.CaptureScreen(out var width, out _);
        // Samples a tenth in from each corner in the order top left, top right, bottom left,
        // bottom right. For (0.1, 0.1) that is column 200 of row 520, so the offset is (520 * 720
        // + 200) * 4 = 1,498,400.
        var seen = string.Concat(new[] { (0.1, 0.1), (0.9, 0.1), (0.1, 0.9), (0.9, 0.9) }.Select(p =>
        {
            var o = ((((int)(490 + (p.Item2 * 300))) * width) + (int)(160 + (p.Item1 * 400))) * 4;
            return Classify(new Color32(screen[o], screen[o + 1], screen[o + 2], 255));
        }));
        Assert.Equal("WBDM", seen);
    }

    /// <summary>
    /// The bands leave gaps, such as 60 to 80 between dark and grey, so a blended or wrong colour
    /// becomes '?' and fails the comparison.
    /// </summary>
    private static char Classify(Color32 c) => c switch
    {
        { r: > 200, g: > 200, b: > 200 } => 'W',
        { r: < 60, g: < 60, b: > 200 } => 'B',
        { r: < 60, g: < 60, b: < 60 } => 'D',
        { r: >= 80 and <= 180, g: >= 80 and <= 180, b: >= 80 and <= 180 } => 'M',
        _ => '?',
    };

    [Fact]
    public void At_60_fps_the_reader_never_sees_a_picture_change_while_it_decodes()
    {
        Install(new CameraSettings { Name = "Back", Fps = 60 });
        var decoded = new List<long>();
        var torn = 0;
        var scanner = View(320, 240, s => s.decodeOverride = (pixels, width, height) =>
        {
            var first = Fingerprint(pixels);
            // Holds the pixels for 40 ms while a new picture comes about every 17 ms, so a buffer
            // shared with the camera would change between the two fingerprints.
            Thread.Sleep(40);
            if (Fingerprint(pixels) != first)
            {
                Interlocked.Increment(ref torn);
            }

            lock (decoded)
            {
                decoded.Add(TestPattern.ReadCounter(MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan()), width, height));
            }

            // Null means no code was found, so scanning goes on and further pictures arrive.
            return null;
        });

        // Frames at a real 60 per second, so the camera's pictures keep arriving while the reader is busy.
        for (var i = 0; i < 120; i++)
        {
            Step();
            Thread.Sleep(16);
        }

        EngineObject.DestroyImmediate(scanner.sceneObject);
        Assert.Equal(0, torn);
        lock (decoded)
        {
            // 120 frames of at least 16 ms last about two seconds, enough for some 48 decodes of
            // 40 ms; 20 leaves room for a slow machine.
            Assert.True(decoded.Count >= 20, $"only {decoded.Count} pictures reached the reader");
            // No picture is decoded twice, and the next line checks that they come in the camera's
            // order.
            Assert.Equal(decoded.Distinct().Count(), decoded.Count);
            Assert.Equal(decoded.Order(), decoded);

            // Pictures that came while the reader was busy were skipped, not queued.
            Assert.True(decoded[^1] - decoded[0] > decoded.Count, string.Join(",", decoded));
        }
    }

    [Fact]
    public void The_main_thread_hands_pictures_over_without_allocating_once_warm()
    {
        Install(new CameraSettings { Name = "Back", Fps = 60 });
        var handed = 0;
        View(320, 240, s => s.decodeOverride = (_, _, _) =>
        {
            Interlocked.Increment(ref handed);
            return null;
        });
        // Lets more than five pictures through first, so one-time allocations are over before
        // measuring starts.
        StepUntil(() => Volatile.Read(ref handed) > 5);
        // Counts this thread only; what the decoding thread allocates does not matter here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Volatile.Read(ref handed);
        for (var i = 0; i < 60; i++)
        {
            Step();
            Thread.Sleep(2);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that pictures really were handed over while measuring; an idle scanner would also
        // allocate nothing.
        Assert.True(Volatile.Read(ref handed) > start + 5);
    }

    [Fact]
    public void A_camera_that_delivers_nothing_never_completes_and_logs_nothing()
    {
        Install(new CameraSettings { Name = "Back", DeliversNothing = true });
        var heard = new List<string?>();
        var scanner = View(320, 240, s => s.onScanCompleted = heard.Add);
        Step(120);
        Assert.Empty(heard);
        Assert.Equal((0, 0), (scanner.canScan, scanner.isCompleted));
        // With no picture there is no size to take over, so the view keeps the one it was given.
        Assert.Equal(new Vector2(320, 240), ((RectTransform)scanner.transform).sizeDelta);
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    [Theory]
    [InlineData(true, Code)]
    [InlineData(false, null)]
    public void A_photo_picked_from_the_library_is_decoded_on_the_main_thread(bool withCode, string? expected)
    {
        if (withCode)
        {
            QrPeers.Encode(Code, Library, name: "photo.png");
        }
        else
        {
            var blank = new Texture2D(50, 50);
            blank.SetPixels32([.. Enumerable.Repeat(new Color32(255, 255, 255, 255), 2500)]);
            File.WriteAllBytes(Path.Combine(Library, "photo.png"), blank.EncodeToPNG());
        }

        // The camera is silent, so whatever is heard must come from the photo.
        Install(new CameraSettings { Name = "Back", DeliversNothing = true });
        var heard = new List<(string? Text, bool Main)>();
        var main = Environment.CurrentManagedThreadId;
        var scanner = View(320, 240, s => s.onScanCompleted = text => heard.Add((text, Environment.CurrentManagedThreadId == main)));
        Step(2);
        scanner.FromPhotoLibrary(80);
        // The picker needs a frame to show its buttons before one can be looked up by name.
        Step();
        Tap(EngineObject.FindObjectsOfType<Button>().Single(b => b.sceneObject.name == "Photo0"));
        StepUntil(() => heard.Count > 0);
        Assert.Equal([(expected, true)], heard);
    }

    [Theory]
    [InlineData("bm90IGFuIGltYWdl", "EasyWebCamTexture: the picked photo is not an image.")]
    [InlineData("%%% not base64 %%%", "EasyWebCamTexture: the picked photo did not arrive as base64 text.")]
    [InlineData("", "EasyWebCamTexture: the picked photo is not an image.")]
    public void A_photo_that_is_no_image_reports_no_code_and_says_why(string data, string warning)
    {
        // A phone's library can hand over what the engine cannot read; the stand-in's own picker shows only images.
        const string sdk = Runtime.NativeInterface.VantoSDKClass;
        Install(new CameraSettings { Name = "Back", DeliversNothing = true });
        // Nested answers imitate the chain getInstance, GetVantoSDK, select. The last one takes
        // the callback proxy from the second argument and replies on a new thread, so the result
        // has to find its way back to the stepping test.
        new Shell.Tests.Platform.RecordingJava()
            .Answer(sdk + ".getInstance", _ => new Shell.Tests.Platform.RecordingJava()
                .Answer("sdk.GetVantoSDK", _ => new Shell.Tests.Platform.RecordingJava()
                    .Answer("select.select", args =>
                    {
                        var proxy = (Orvix.Device.JavaProxy)args[1]!;
                        new Thread(() => proxy.Invoke("onGetImage", [data, 640, 480])).Start();
                        return null;
                    }).ObjectOf("select")).ObjectOf("sdk"))
            .Serve(sdk);
        var heard = new List<string?>();
        var scanner = View(320, 240, s => s.onScanCompleted = heard.Add);
        scanner.FromPhotoLibrary(80);
        StepUntil(() => heard.Count > 0);
        // A failed photo still reports exactly once, with null, so a waiting caller is not left
        // hanging; the reason goes only to the log.
        Assert.Equal([null], heard);
        Assert.Contains(warning, Captured.Messages);
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their mean is the button's centre. Press and
    /// release go into separate frames, because a click needs both to be seen in turn.
    /// </summary>
    private void Tap(Button button)
    {
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var screen = RectTransformUtility.WorldToScreenPoint(button.GetComponentInParent<Canvas>()!.worldCamera, centre);
        Engine.Input.Enqueue(Orvix.InputEvent.PointerDown(0, screen));
        Step(3);
        Engine.Input.Enqueue(Orvix.InputEvent.PointerUp(0, screen));
        Step();
    }

    /// <summary>
    /// Turns an angle from 0 to 360 into a signed one, so 270 becomes -90 and 180 stays as it is.
    /// </summary>
    private static float NormalisedZ(RectTransform rect)
    {
        var z = rect.localEulerAngles.Z % 360;
        return z > 180 ? z - 360 : z;
    }

    /// <summary>
    /// Takes every seventh pixel, about 11,000 of a 320 x 240 picture, to stay quick. Multiplying
    /// by 31 makes the order count, so moved pixels change the result too.
    /// </summary>
    private static long Fingerprint(Color32[] pixels)
    {
        long sum = 0;
        for (var i = 0; i < pixels.Length; i += 7)
        {
            sum = (sum * 31) + pixels[i].r + (pixels[i].g << 8) + (pixels[i].b << 16);
        }

        return sum;
    }
}
