using VantoSDK;

namespace Runtime;

/// <summary>The platform services that keep the device's feature objects for the process.</summary>
internal static class PlatformServices
{
    /// <summary>
    /// A device installed anew (a second start in one process: the script runner, tests) serves new feature
    /// objects; the services forget the old ones and ask the new device on their next call.
    /// </summary>
    public static void Rebind()
    {
        VantoSDKAUthFaceBook_Android.Rebind();
        VantoSDKAuth_App.Rebind();
        VantoSDKPay_Android_IAB.Instance.Rebind();
        VantoSDKShare_Android_Facebook.Instance.Rebind();
        VantoSDKAnalysis.Rebind();
        VantoSDKAppLinks.Rebind();
    }
}
