using System.Collections;
using Orvix;
using Orvix.Device;

namespace VantoSDK;

/// <summary>Custom Facebook analytics events through the SDK's event feature object, obtained on first use.</summary>
public static class VantoSDKAnalysis
{
    private static readonly object Gate = new();
    private static JavaObject? feature;

    public static void AddFacebookCustomEvent(string eventName, string eventParams)
    {
        Log.Info("eventName" + eventName + " eventParams" + eventParams);
        Feature.Call("logEvent", eventName, eventParams);
    }

    /// <summary>A frame task that waits for the end of the frame; it sends nothing.</summary>
    public static IEnumerator IEAddFacebookCustomEvent(string eventName, string eventParams)
    {
        _ = eventName;
        _ = eventParams;
        yield return Wait.EndOfFrame;
    }

    private static JavaObject Feature
    {
        get
        {
            lock (Gate)
            {
                return feature ??= VantoSDKFeature.Get(nameof(VantoSDKEvntType.VantoSDKEventTypeFacebook));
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
