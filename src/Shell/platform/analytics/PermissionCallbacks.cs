using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>Permission answers, from the SDK's threads to the registry's callbacks on the main thread.</summary>
public sealed class PermissionCallbacks : JavaProxy
{
    public const string JavaInterface = "com.example.Permission.PermissionCallbacks";

    public PermissionCallbacks()
        : base(JavaInterface)
    {
    }

    public void onPermissionsGranted(string str) => AppMain.RunOnMainThread(() => VantoSDKEvent.GranterCallback?.Invoke(str));

    public void onPermissionsDenied(string str) => AppMain.RunOnMainThread(() => VantoSDKEvent.DeniedCallback?.Invoke(str));
}
