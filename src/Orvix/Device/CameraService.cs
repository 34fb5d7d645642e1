namespace Orvix.Device;

/// <summary>Where the engine finds the phone's cameras. Without a host the phone has none.</summary>
public static class CameraService
{
    private static volatile ICameraHost? host;

    public static ICameraHost? Host
    {
        get => host;
        set => host = value;
    }
}
