using Orvix.Device;
using Orvix.DeviceHost.Camera;
using Orvix.DeviceHost.Location;
using Orvix.Threading;

namespace Orvix.DeviceHost;

/// <summary>
/// The desktop phone: registers every stand-in under its Java name and holds the settings they answer from.
/// The client installs it once at start-up; the window supplies the shake.
/// </summary>
public static class DesktopDevice
{
    private static DeviceSettings settings = new();

    public static DeviceSettings Settings => settings;

    /// <summary>Shakes the window: strength (the vibration's power) and milliseconds. Without a window nothing moves.</summary>
    public static Action<int, int>? ShakeHandler { get; set; }

    /// <summary>The runtime permissions as the settings gave them, with the prompts answered so far.</summary>
    public static DesktopPermissions Permissions { get; private set; } = new(null);

    /// <summary>The folder that stands for the photo library.</summary>
    public static string PhotoLibrary => settings.PhotoLibrary ?? Path.Combine(Application.persistentDataPath, "Photos");

    /// <summary>Takes <paramref name="deviceSettings"/> and serves every stand-in through the Java bridge.</summary>
    public static void Install(DeviceSettings deviceSettings)
    {
        settings = deviceSettings ?? throw new ArgumentNullException(nameof(deviceSettings));
        if (settings.DeviceId is { Length: > 0 } id)
        {
            SystemInfo.deviceUniqueIdentifier = id;
        }

        AndroidPermission.Host = Permissions = new DesktopPermissions(settings.Permissions);
        CameraService.Host = new VirtualCameras(settings.EffectiveCameras, settings.BaseDirectory);
        LocationService.Host = new DesktopLocation(settings.EffectiveLocation);
        Screen.resized -= ApplySafeArea;
        if (settings.NotchHeight > 0f)
        {
            Screen.resized += ApplySafeArea;
            ApplySafeArea(Screen.width, Screen.height);
        }

        JavaRegistry.Register(ConvenientUtils.JavaName, typeof(ConvenientUtils));
        JavaRegistry.Register(Notch.JavaName, typeof(Notch));
        JavaRegistry.Register(VantoSDK.JavaName, typeof(VantoSDK));
        JavaRegistry.Register(ZELKTools.JavaName, typeof(ZELKTools));
        JavaRegistry.Register(AlertDialogObject.JavaName, typeof(AlertDialogObject));
        JavaRegistry.Register(AppsFlyerLib.JavaName, typeof(AppsFlyerLib));
        JavaRegistry.Register(Rooms.QMSdk.JavaName, typeof(Rooms.QMSdk));
        JavaRegistry.Register(Rooms.Orvix2Android.JavaName, typeof(Rooms.Orvix2Android));
        VantoSDK.Reset();
        AppsFlyerLib.Reset();
    }

    /// <summary>The cut-out follows the screen's turns: along the top in portrait, the side in landscape.</summary>
    private static void ApplySafeArea(int width, int height) => Screen.safeArea = ScreenShape.SafeArea(width, height, settings.NotchHeight);

    internal static void Shake(int power, int milliseconds)
    {
        Log.Info($"Vibrating: power {power}, {milliseconds} ms");
        ShakeHandler?.Invoke(power, milliseconds);
    }

    /// <summary>Engine objects belong to the main thread; a call from elsewhere waits for the next frame.</summary>
    internal static void RunOnMain(Action action)
    {
        if (MainThreadQueue.IsMainThread)
        {
            action();
        }
        else
        {
            MainThreadQueue.Post(action);
        }
    }
}
