using Orvix.Device;

namespace Orvix.DeviceHost.Rooms;

/// <summary>The maker's permission helper ("com.test.myorvixlib.Orvix2Android"): asks for the room's permissions at once.</summary>
public sealed class Orvix2Android
{
    public const string JavaName = "com.test.myorvixlib.Orvix2Android";

    public void initPermission() => AndroidPermission.RequestUserPermissions(["android.permission.RECORD_AUDIO", "android.permission.CAMERA"]);
}
