using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>The maker's SDK hub on the Java side: one feature object per service, by the service's name.</summary>
internal static class VantoSDKFeature
{
    /// <summary>
    /// <c>VantoSDK.getInstance().GetVantoSDK(name)</c>. A build without the feature gets a clear error here rather
    /// than a null reference at the first call on it.
    /// </summary>
    public static JavaObject Get(string name)
    {
        using var sdkClass = new JavaClass(NativeInterface.VantoSDKClass);
        using var sdk = sdkClass.CallStatic<JavaObject>("getInstance")
            ?? throw new JavaException("java.lang.NullPointerException: VantoSDK.getInstance returned null");
        return sdk.Call<JavaObject>("GetVantoSDK", name)
            ?? throw new JavaException($"java.lang.NullPointerException: VantoSDK has no feature {name}");
    }
}
