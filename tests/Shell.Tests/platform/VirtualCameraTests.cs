/*
 * Drives the desktop device's simulated cameras from settings to pixels. A test installs camera
 * settings, opens a WebCamTexture, steps engine frames and compares the pixels it reads with the
 * picture those settings should give. The pictures come from the built-in pattern or from small
 * images and videos that the tests write into TempRoot, which is also the base directory for
 * relative names in the settings. Stepping decides which picture is seen, so the number and place
 * of Step calls are part of what is checked. Broken media must leave the texture not playing with
 * a logged error, while bad settings values must throw as the settings file is read.
 */
using System.Runtime.InteropServices;
using System.Text;
using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Camera;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>The desktop phone's cameras as the settings make them, seen through the engine's camera texture.</summary>
public sealed class VirtualCameraTests : ShellEngineTestBase
{
    public override void Dispose()
    {
        // Settings are installed through a static call and would outlast this test, so the
        // defaults go back before the base class tears down.
        DesktopDevice.Install(new DeviceSettings());
        base.Dispose();
    }

    /// <summary>
    /// BaseDirectory makes a relative name such as "red.png" resolve to the file a test has just
    /// written into TempRoot.
    /// </summary>
    private void Install(params CameraSettings[] cameras) =>
        DesktopDevice.Install(new DeviceSettings { Cameras = cameras, BaseDirectory = TempRoot });

    /// <summary>
    /// Steps one frame after starting, so a working camera has delivered its first picture on
    /// return and a broken one has already logged its error. Callers that count pictures start from
    /// picture 1.
    /// </summary>
    private WebCamTexture Play(string? device = null, int width = 320, int height = 240, int fps = 60)
    {
        var texture = new WebCamTexture(device, width, height, fps);
        texture.Play();
        Step();
        return texture;
    }

    [Fact]
    public void By_default_the_phone_has_a_back_and_a_front_camera_filming_a_moving_pattern()
    {
        DesktopDevice.Install(new DeviceSettings());
        Assert.Equal([new WebCamDevice("Camera 0", false), new WebCamDevice("Camera 1", true)], WebCamTexture.devices);

        // At 60 pictures a second against 1/60 s frames, every step brings exactly one new
        // picture, which the counter check below relies on.
        Install(new CameraSettings { Name = "Back", Fps = 60 });
        var texture = Play();
        Assert.Equal((320, 240), (texture.width, texture.height));
        var numbers = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            // Color32 is four bytes, so the cast views the same pixels as one uint each. The
            // picture is read before the step, so the first round sees picture 1 and the fifth
            // sees picture 5.
            numbers.Add(TestPattern.ReadCounter(MemoryMarshal.Cast<Color32, uint>(texture.GetPixels32()), texture.width, texture.height));
            Step();
        }

        // The camera opened at the first frame's start, 1/60 s before the first picture was taken.
        Assert.Equal([1, 2, 3, 4, 5], numbers);
        // Each call steps before it samples, and arguments are evaluated left to right, so the
        // same point is compared across 40 frames. A still picture would give equal colours and
        // fail.
        Assert.NotEqual(Square(texture, 1), Square(texture, 40));
    }

    // Sample points near the picture's corners: top-left, top-right, bottom-left, bottom-right. Upright, the pattern
    // shows white (first bar), blue (last bar), dark grey and mid grey (the ramp's ends) there.
    [Theory]
    [InlineData(0, false, 320, 240, "WBDM")]
    [InlineData(0, true, 320, 240, "DMWB")]
    [InlineData(90, false, 240, 320, "BMWD")]
    [InlineData(90, true, 240, 320, "WDBM")]
    [InlineData(180, false, 320, 240, "MDBW")]
    [InlineData(270, false, 240, 320, "DWMB")]
    [InlineData(270, true, 240, 320, "MBDW")]
    public void A_turned_or_mirrored_sensor_delivers_the_scene_so_that_the_reported_turn_sets_it_upright(
        int rotation, bool mirrored, int width, int height, string corners)
    {
        // To set a delivered picture upright, first swap its rows if it is mirrored, then turn it
        // clockwise by the reported angle. With 90 and mirrored, "WDBM" becomes "BMWD" after the
        // row swap, and the clockwise turn gives "WBDM", the upright scene. Turns of 90 and 270
        // also swap the sides, so the 320 x 240 request arrives as 240 x 320.
        Install(new CameraSettings { Name = "Back", Rotation = rotation, Mirrored = mirrored });
        var texture = Play();
        Assert.Equal((width, height), (texture.width, texture.height));
        Assert.Equal((rotation, mirrored), (texture.videoRotationAngle, texture.videoVerticallyMirrored));
        var seen = new StringBuilder();
        // The order of these points is the order of the letters in the expected string. Row 0 is
        // the top row, so for 320 x 240 the first point is near (32, 24) and the last near (288,
        // 216).
        foreach (var (fx, fy) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
        {
            seen.Append(Classify(texture.GetPixel((int)(fx * width), (int)(fy * height))));
        }

        Assert.Equal(corners, seen.ToString());
    }

    [Fact]
    public void Images_are_filmed_one_per_picture_in_a_loop_fitted_on_a_grey_wall()
    {
        File.WriteAllBytes(Path.Combine(TempRoot, "red.png"), Png(4, 4, new Color32(255, 0, 0, 255)));
        // The alpha of 0 matters: if the camera ignored transparency, this image would show green
        // instead of the wall.
        File.WriteAllBytes(Path.Combine(TempRoot, "clear.png"), Png(4, 4, new Color32(0, 255, 0, 0)));
        // Picture n shows image n modulo 2, so picture 1 is "clear.png", picture 2 "red.png" and
        // picture 3 "clear.png" again.
        Install(new CameraSettings { Name = "Back", Images = ["red.png", "clear.png"], Fps = 60 });
        var texture = Play(width: 80, height: 40);

        // Opened 1/60 s before the first frame, the camera shows picture 1 first: the see-through image, all wall.
        // Then a square image in a wide picture: red in the middle, the wall at the sides.
        Assert.Equal(new Color32(128, 128, 128, 255), (Color32)texture.GetPixel(40, 20));
        Step();
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(40, 20));
        // Fitted to the height of 40, the square image covers 40 x 40 pixels, columns 20 to 59
        // when centred, so column 5 lies on the wall and column 40 on the image.
        Assert.Equal(new Color32(128, 128, 128, 255), (Color32)texture.GetPixel(5, 20));
        Step();
        Assert.Equal(new Color32(128, 128, 128, 255), (Color32)texture.GetPixel(40, 20));
    }

    [Fact]
    public void Y4m_and_raw_I420_videos_play_in_a_loop_at_the_asked_rate()
    {
        // Two frames: BT.601 red (81, 90, 240) then blue (41, 240, 110), 4 x 2 pixels.
        var red = Frame(4, 2, 81, 90, 240);
        var blue = Frame(4, 2, 41, 240, 110);
        // The header states 25 frames a second while the camera is set to 60, so one video frame
        // per step shows that the camera's rate wins. The second FRAME line carries a parameter,
        // which the reader has to skip up to the line end.
        File.WriteAllBytes(Path.Combine(TempRoot, "clip.y4m"),
            [.. Encoding.ASCII.GetBytes("YUV4MPEG2 W4 H2 F25:1 Ip A1:1 C420jpeg\nFRAME\n"), .. red, .. Encoding.ASCII.GetBytes("FRAME Ixyz\n"), .. blue]);
        // Raw I420 has no header, so the frame size must come from VideoWidth and VideoHeight. The
        // frames are in the opposite order to the other clip, so the two cameras must differ at
        // every step.
        File.WriteAllBytes(Path.Combine(TempRoot, "clip.yuv"), [.. blue, .. red]);
        Install(
            new CameraSettings { Name = "y4m", Video = "clip.y4m", Fps = 60 },
            new CameraSettings { Name = "raw", Video = "clip.yuv", VideoWidth = 4, VideoHeight = 2, Fps = 60 });

        var y4m = new WebCamTexture("y4m", 40, 20, 60);
        var raw = new WebCamTexture("raw", 40, 20, 60);
        // Both cameras start before the one shared step, which keeps their picture numbers equal.
        y4m.Play();
        raw.Play();
        Step();
        var colours = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Picture 1 shows frame 1 of each clip: blue from the first and red from the second,
            // hence "BR". Picture 2 wraps round to frame 0 and gives "RB".
            colours.Add($"{Classify(y4m.GetPixel(20, 10))}{Classify(raw.GetPixel(20, 10))}");
            Step();
        }

        Assert.Equal(["BR", "RB", "BR", "RB"], colours);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("YUV4MPEG2 W4 H2 C444\nFRAME\n", 24, "colour space C444 is not 4:2:0")]
    [InlineData("YUV4MPEG2 W4 C420\nFRAME\n", 12, "the header gives no frame size")]
    [InlineData("YUV4MPEG2 W4 H2\nFRAME\n", 5, "frame 0 is cut short")]
    [InlineData("YUV4MPEG2 W4 H2\nFRAMX\n", 12, "frame 0 does not start with FRAME")]
    [InlineData("not a video at all", 0, "a raw I420 video needs \"videoWidth\"")]
    public void A_broken_video_file_keeps_the_camera_closed_with_a_clear_error(string header, int bodyBytes, string reason)
    {
        // A 4 x 2 frame in 4:2:0 takes 8 + 2 + 2 = 12 bytes, so a body of 5 is cut short, while
        // the 24 bytes of the C444 case are a whole 4:4:4 frame and leave the colour space as the
        // only fault. Text without the Y4M signature is taken as raw video whatever the file
        // extension, so that case complains about the missing "videoWidth".
        File.WriteAllBytes(Path.Combine(TempRoot, "bad.y4m"), [.. Encoding.ASCII.GetBytes(header), .. new byte[bodyBytes]]);
        Install(new CameraSettings { Name = "Back", Video = "bad.y4m" });
        var texture = Play();
        Assert.False(texture.isPlaying);
        var error = Assert.Single(Errors);
        // The message must name the camera and the full path before the reason, so that a user can
        // find the faulty file.
        Assert.StartsWith($"WebCamTexture: camera 'Back' cannot open: {Path.Combine(TempRoot, "bad.y4m")}: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_image_that_is_not_one_or_is_missing_keeps_the_camera_closed()
    {
        File.WriteAllText(Path.Combine(TempRoot, "notes.png"), "hello");
        // One file exists but holds plain text, the other was never written. Each camera must log
        // exactly one error, in the order in which they are played.
        Install(new CameraSettings { Name = "A", Images = ["notes.png"] }, new CameraSettings { Name = "B", Images = ["gone.png"] });
        Assert.False(Play("A").isPlaying);
        Assert.False(Play("B").isPlaying);
        Assert.Collection(Errors,
            e => Assert.EndsWith("notes.png: not a PNG or JPEG image.", e, StringComparison.Ordinal),
            e => Assert.Contains("gone.png", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_that_delivers_nothing_plays_but_never_updates()
    {
        Install(new CameraSettings { Name = "Back", DeliversNothing = true });
        var texture = Play();
        // 180 frames are three seconds, long enough to rule out a picture that is merely late.
        Step(180);
        Assert.True(texture.isPlaying);
        Assert.False(texture.didUpdateThisFrame);
        // With no picture delivered, the texture reports 16 x 16 and not the requested 320 x 240,
        // so callers can't trust the size before the first update.
        Assert.Equal((16, 16, 0), (texture.width, texture.height, texture.updateCount));
    }

    [Theory]
    [InlineData("""{"cameras":[{"name":"A","rotation":45}]}""", "(camera \"A\"): key \"rotation\" must be 0, 90, 180 or 270, not 45.")]
    [InlineData("""{"cameras":[{"name":"A","fps":0}]}""", "key \"fps\" must be 1 to 240, not 0.")]
    [InlineData("""{"cameras":[{"name":"A","width":100}]}""", "keys \"width\" and \"height\" must both be 1 to 8192, or both left out.")]
    [InlineData("""{"cameras":[{"name":"A"},{"name":"A"}]}""", "two cameras are named \"A\".")]
    [InlineData("""{"cameras":[{"name":"A","images":["a.png"],"video":"b.y4m"}]}""", "give \"images\" or \"video\", not both.")]
    [InlineData("""{"permissions":{"android.permission.CAMERA":"maybe"}}""", "key \"permissions.android.permission.CAMERA\" must be one of granted, allow, deny, denyAlways, ask, not \"maybe\".")]
    [InlineData("""{"location":{"latitude":91}}""", "key \"location.latitude\" must be -90 to 90 degrees, not 91.")]
    [InlineData("""{"location":{"track":[{"time":5},{"time":5}]}}""", "key \"location.track[1].time\" must be seconds after the start")]
    [InlineData("""{"location":{"startupDelay":-1}}""", "key \"location.startupDelay\" must be seconds of 0 or more.")]
    public void Settings_out_of_range_are_refused_naming_the_file_and_the_key(string json, string message)
    {
        var path = Path.Combine(TempRoot, "phone.json");
        File.WriteAllText(path, json);
        // Values are checked while the file is read, so a bad one never reaches an installed
        // device. The limits can depend on other entries: the second track time of 5 is refused
        // because it doesn't come after the first 5, and a width without a height is refused even
        // though 100 is in range.
        var error = Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path));
        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bands leave room for rounding in scaling and YUV conversion, with gaps between them so
    /// that a blend isn't taken for a pure colour. Grey 128 gives 'M', while grey 70 falls between
    /// 'D' and 'M' and gives '?', which no expected string contains.
    /// </summary>
    private static char Classify(Color colour)
    {
        Color32 c = colour;
        return c switch
        {
            { r: > 200, g: > 200, b: > 200 } => 'W',
            { r: < 60, g: < 60, b: > 200 } => 'B',
            { r: > 200, g: < 60, b: < 60 } => 'R',
            { r: < 60, g: < 60, b: < 60 } => 'D',
            { r: >= 80 and <= 180, g: >= 80 and <= 180, b: >= 80 and <= 180 } => 'M',
            _ => '?',
        };
    }

    /// <summary>
    /// Moves the engine on by the given frames before sampling, so calls can't be reordered. For
    /// 320 x 240 the point is (40, 80).
    /// </summary>
    private Color32 Square(WebCamTexture texture, int frames)
    {
        Step(frames);
        return (Color32)texture.GetPixel(texture.width / 8, texture.height / 3);
    }

    /// <summary>
    /// Builds one I420 frame of a single colour: a full-size Y plane, then U and V planes of a
    /// quarter of the pixels each. Width and height must be even for the planes to have the right
    /// size.
    /// </summary>
    private static byte[] Frame(int width, int height, byte y, byte u, byte v) =>
        [.. Enumerable.Repeat(y, width * height), .. Enumerable.Repeat(u, width * height / 4), .. Enumerable.Repeat(v, width * height / 4)];

    /// <summary>
    /// Goes through the engine's own encoder, which keeps the alpha value that the see-through
    /// image depends on.
    /// </summary>
    private static byte[] Png(int width, int height, Color32 colour)
    {
        var texture = new Orvix.Assets.Texture2D(width, height);
        texture.SetPixels32([.. Enumerable.Repeat(colour, width * height)]);
        return texture.EncodeToPNG();
    }
}
