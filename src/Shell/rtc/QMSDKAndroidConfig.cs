using Orvix;
using Orvix.Device;

/// <summary>Room start-up helpers: the maker's permission object, the permission walk, a screen that stays on.</summary>
public static class QMSDKAndroidConfig
{
    public const string PermissionClass = "com.test.myorvixlib.Orvix2Android";

    private static JavaObject? permissionObject;

    /// <summary>The permission object, made on first use and kept.</summary>
    public static JavaObject PermissionObject => permissionObject ??= new JavaObject(PermissionClass);

    public static void RequestPermission()
    {
        if (Application.platform == RuntimePlatform.Android)
        {
            PermissionObject.Call("initPermission");
        }
    }

    public static void RequestPermissionByOrvix(Action? call) => PermissionConfig.RequestPermissionList(call);

    public static void ScreeNeverSleep() => Screen.sleepTimeout = SleepTimeout.NeverSleep;
}
