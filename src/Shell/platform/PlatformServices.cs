using VantoSDK;

namespace Runtime;

/// <summary>The platform services that keep the device's feature objects for the process.</summary>
internal static class PlatformServices
{
    private static int generation;

    /// <summary>Changes whenever a device is installed anew; a service bound to an older one asks again.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>
    /// A device installed anew (a second start in one process: the script runner, tests) serves new feature
    /// objects; the services forget the old ones and ask the new device on their next call.
    /// </summary>
    public static void Rebind()
    {
        Interlocked.Increment(ref generation);
        VantoSDKAUthFaceBook_Android.Rebind();
        VantoSDKAuth_App.Rebind();
        VantoSDKAnalysis.Rebind();
        VantoSDKAppLinks.Rebind();
    }
}
