using Orvix.Device;

namespace Orvix;

public sealed partial class Engine
{
    private LocationService? location;

    /// <summary>Cameras that are open; each takes its new picture at the start of a frame.</summary>
    internal List<WebCamTexture> PlayingCameras { get; } = [];

    internal LocationService Location => location ??= new LocationService(this);

    private void PollDevices()
    {
        for (var i = 0; i < PlayingCameras.Count; i++)
        {
            var camera = PlayingCameras[i];
            try
            {
                camera.Poll();
            }
            catch (Exception ex)
            {
                // A broken camera must not stop the frame; it stops delivering and says why once.
                Log.Error($"WebCamTexture: camera '{camera.deviceName}' stopped: {ex.Message}");
                camera.Stop();
                i--;
            }
        }
    }

    /// <summary>Closes what the phone's devices hold open: the world they serve is going away.</summary>
    private void ShutDownDevices()
    {
        foreach (var camera in PlayingCameras.ToArray())
        {
            camera.Stop();
        }

        location?.Shutdown();
    }
}
