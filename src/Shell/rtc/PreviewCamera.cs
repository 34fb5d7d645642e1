/*
 * Starts a capture task on each enable, which asks for camera permission, opens a device and hands
 * its live texture to the RawImage found in Awake. Disabling stops the camera, and the next enable
 * builds a new texture rather than resuming the old one.
 */
using System.Collections;
using Orvix;
using Orvix.Device;
using Orvix.UI;

/// <summary>Shows the phone's camera straight in the raw image beside it, without the room SDK.</summary>
public sealed class PreviewCamera : Behaviour
{
    private RawImage? image;
    private WebCamTexture? camera;

    public WebCamTexture? CameraTexture => camera;

    protected override void Awake()
    {
        base.Awake();
        image = GetComponent<RawImage>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartTask(Capture(), nameof(Capture));
    }

    protected override void OnDisable()
    {
        camera?.Stop();
        base.OnDisable();
    }

    private IEnumerator Capture()
    {
        var devices = WebCamTexture.devices;
        if (devices.Length == 0)
        {
            Log.Info("WebCam device not found");
            yield break;
        }

        yield return Application.RequestUserAuthorization(UserAuthorization.WebCam);
        if (!Application.HasUserAuthorization(UserAuthorization.WebCam))
        {
            Log.Info("authorization for using the device is denied");
            yield break;
        }

        // With two or more devices index 1 is taken, so three devices still give the second; a
        // single device gives index 0.
        var device = devices[devices.Length > 1 ? 1 : 0];
        camera = new WebCamTexture(device.name, 240, 160, 15);
        camera.Play();
        // Waits a frame at a time so the image keeps its old texture until a first picture exists;
        // a camera that stops playing also ends the wait.
        while (camera.isPlaying && !camera.didUpdateThisFrame)
        {
            yield return null;
        }

        if (image is not null)
        {
            image.texture = camera;
        }

        Log.Warning("设置自己摄像头");
    }
}
