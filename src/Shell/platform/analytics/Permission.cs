using Orvix.Device;

namespace VantoSDK;

/// <summary>Android permission requests through the SDK; the answers reach the registry's permission callbacks.</summary>
public sealed class Permission
{
    public const string FeatureName = "VantoSDKPermission";

    private readonly JavaObject feature;

    public Permission()
    {
        feature = VantoSDKFeature.Get(FeatureName);
    }

    /// <summary>Asks for the permission or permissions the scripts name, in the SDK's format.</summary>
    public void GetPermission(string str) => feature.Call("RequestPermission", str, new PermissionCallbacks());
}
