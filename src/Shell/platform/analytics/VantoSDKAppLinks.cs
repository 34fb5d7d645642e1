using Orvix.Device;

namespace VantoSDK;

/// <summary>The parameters of the app link that opened the game, through the SDK's link feature object.</summary>
public static class VantoSDKAppLinks
{
    private static readonly object Gate = new();
    private static JavaObject? feature;

    public static void ResetAppLinkParams() => Feature.Call("resetLink");

    /// <summary>The SDK hands the parameters over once, through the same call that resets them.</summary>
    public static string GetAppLinkParams() => Feature.Call<string>("resetLink") ?? string.Empty;

    private static JavaObject Feature
    {
        get
        {
            lock (Gate)
            {
                return feature ??= VantoSDKFeature.Get(nameof(VantoSDKLinkType.VantoSDKLinkTypeIAP));
            }
        }
    }

    /// <summary>Forgets the feature object of a device installed anew.</summary>
    internal static void Rebind()
    {
        lock (Gate)
        {
            feature = null;
        }
    }
}
