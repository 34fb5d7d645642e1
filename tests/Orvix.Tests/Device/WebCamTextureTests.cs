/*
 * Checks WebCamTexture from opening a camera to closing it: picture timing, pixel copies, failures
 * and clean-up. A test calls Play, which opens a FakeCameraStream, and then Step, which advances
 * the clock and lets the texture fetch a picture that is due. Since the fake fills picture n with
 * level n, one pixel tells which picture is showing. Failures to open and later breakdowns are
 * logged to Errors instead of being thrown, and the static hosts are set before and cleared after
 * each test.
 */
using Orvix.Device;
using Orvix.Tests.Core;

namespace Orvix.Tests.Device;

public sealed class WebCamTextureTests : EngineTestBase
{
    /// <summary>
    /// Back is the default because it comes first, Front faces the user because it is at index 1,
    /// and opening the third one throws.
    /// </summary>
    private readonly FakeCameraHost cameras = new(64, 48, 30, "Back", "Front", "broken");

    public WebCamTextureTests()
    {
        CameraService.Host = cameras;
        AndroidPermission.Host = null;
    }

    public override void Dispose()
    {
        CameraService.Host = null;
        AndroidPermission.Host = null;
        base.Dispose();
    }

    [Fact]
    public void A_playing_camera_delivers_its_pictures_at_its_own_rate_before_update()
    {
        Assert.Equal(["Back", "Front", "broken"], WebCamTexture.devices.Select(d => d.name));
        Assert.True(WebCamTexture.devices[1].isFrontFacing);

        var texture = new WebCamTexture(640, 480, 60);
        Assert.Equal("Back", texture.deviceName);
        // Until a picture arrives the size is a 16 by 16 placeholder, neither the requested nor
        // the real size.
        Assert.Equal((16, 16), (texture.width, texture.height));
        texture.Play();
        Assert.True(texture.isPlaying);
        // 60 fps was requested, but the camera delivers at most 30.
        Assert.Equal(30, cameras.Opened.Single().Fps);

        // An Update sees the picture that arrived at the start of its own frame.
        var seen = new List<(bool Updated, byte Level)>();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.OnUpdate = _ => seen.Add((texture.didUpdateThisFrame, texture.GetPixels32()[0].r));
        for (var i = 0; i < 6; i++)
        {
            Step(1.0 / 60);
        }

        // The clock reads 1/60 s at the first frame: picture 0 (the first one always arrives); then picture n is due
        // at n/30 s, so at 60 frames per second a 30 fps camera updates every other frame.
        Assert.Equal([(true, 0), (true, 1), (false, 1), (true, 2), (false, 2), (true, 3)], seen);
        Assert.Equal((64, 48), (texture.width, texture.height));
        Assert.Equal(90, texture.videoRotationAngle);
        Assert.True(texture.videoVerticallyMirrored);
        // Pictures 0 to 3 arrived in six frames; a frame without a new picture does not count.
        Assert.Equal(4, texture.updateCount);

        texture.Pause();
        Step(0.5);
        Assert.False(texture.didUpdateThisFrame);
        Assert.False(texture.isPlaying);
        texture.Play();
        Step(0.5);
        // Half a second after resuming, a later picture is due.
        Assert.True(texture.didUpdateThisFrame);

        texture.Stop();
        // Single also proves that resuming after the pause used the open stream and did not open a
        // second one.
        Assert.True(cameras.Opened.Single().Disposed);
        Step(0.5);
        Assert.False(texture.didUpdateThisFrame);
        // A stopped texture keeps its size and does not fall back to the placeholder.
        Assert.Equal((64, 48), (texture.width, texture.height));
    }

    [Fact]
    public void Pixels_copy_into_a_kept_buffer_without_allocating()
    {
        // Zero for size and rate leaves the choice to the camera, which then runs at its own 30
        // fps.
        var texture = new WebCamTexture("Front", 0, 0, 0);
        texture.Play();
        Step(0.1);
        var buffer = new Color32[64 * 48];
        texture.GetPixels32(buffer);
        // One more frame runs before measuring, so that one-time allocations are not counted
        // against the loop.
        Step(0.1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Step(0.1);
            // A buffer of the right length is filled and handed back, so callers can keep reusing
            // it.
            Assert.Same(buffer, texture.GetPixels32(buffer));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 2.2 s after opening, a 30 fps camera shows picture 66; every pixel of the buffer has it.
        Assert.All(buffer, c => Assert.Equal(66, c.g));

        // A buffer of the wrong size is not written past; a fresh one comes back.
        var small = new Color32[10];
        Assert.NotSame(small, texture.GetPixels32(small));
        // CopyPixels32 has no result through which to offer another buffer, so a wrong size is an
        // error here.
        Assert.Throws<ArgumentException>(() => texture.CopyPixels32(small));
    }

    [Theory]
    [InlineData("Missing", "WebCamTexture: no camera named 'Missing'.")]
    [InlineData("broken", "WebCamTexture: camera 'broken' cannot open: the sensor does not answer")]
    public void A_camera_that_cannot_open_says_why_and_stays_stopped(string device, string error)
    {
        var texture = new WebCamTexture(device);
        texture.Play();
        Assert.False(texture.isPlaying);
        // Play itself must not throw; the reason reaches the log exactly once.
        Assert.Equal([error], Errors);
        Step();
        Assert.False(texture.didUpdateThisFrame);
    }

    [Fact]
    public void Without_cameras_or_without_the_camera_permission_nothing_opens()
    {
        CameraService.Host = null;
        Assert.Empty(WebCamTexture.devices);
        new WebCamTexture().Play();

        CameraService.Host = cameras;
        // The cameras are back but no permission is held, so Play must refuse before it asks the
        // host to open anything.
        AndroidPermission.Host = new FakePermissionHost();
        var texture = new WebCamTexture();
        texture.Play();
        Assert.False(texture.isPlaying);
        Assert.Empty(cameras.Opened);
        Assert.Equal(["WebCamTexture: this device has no camera.", "WebCamTexture: camera 'Back' cannot open: the camera permission is not granted."], Errors);
    }

    [Fact]
    public void A_camera_that_breaks_stops_with_one_error_and_the_frame_goes_on()
    {
        cameras.Fault = (stream, seconds) => seconds > 0.25;
        var texture = new WebCamTexture();
        var other = new WebCamTexture("Front");
        texture.Play();
        other.Play();
        // Only Back fails, and only after a quarter second: with steps of 0.1 s the third frame
        // breaks it at 0.3 s. The two frames after that must add no further error, and Front must
        // keep playing.
        cameras.Fault = (stream, seconds) => stream.Name == "Back" && seconds > 0.25;
        Step(0.1, frames: 5);
        Assert.False(texture.isPlaying);
        Assert.True(other.isPlaying);
        Assert.Equal(["WebCamTexture: camera 'Back' stopped: the camera broke"], Errors);
        Assert.True(cameras.Opened[0].Disposed);
    }

    [Fact]
    public void Destroying_the_texture_or_the_engine_closes_the_camera()
    {
        var first = new WebCamTexture();
        first.Play();
        // Destroying the texture must release the device without a call to Stop.
        EngineObject.DestroyImmediate(first);
        Assert.True(cameras.Opened[0].Disposed);

        new WebCamTexture("Front").Play();
        // No reference to the second texture is kept, so the engine has to close its camera by
        // itself.
        Engine.Dispose();
        Assert.True(cameras.Opened[1].Disposed);
    }
}
