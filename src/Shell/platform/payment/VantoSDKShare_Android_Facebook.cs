/*
 * Sends shares as one JSON text and invitations as two separate strings to a cached Java feature
 * object. Both calls reach it through the Feature property, which obtains it again when it is
 * missing or the platform generation has changed. Share results come back later through the proxy
 * that Obtain installs.
 */
using Orvix.Device;
using Runtime.Pattern;

namespace VantoSDK;

/// <summary>Facebook sharing through its feature object, which gets the share proxy once, when this is created.</summary>
public sealed class VantoSDKShare_Android_Facebook : Singleton<VantoSDKShare_Android_Facebook>, IVantoSDKShare
{
    private readonly object gate = new();
    private JavaObject? feature;
    private int boundTo = Runtime.PlatformServices.Generation;

    private VantoSDKShare_Android_Facebook()
    {
        feature = TryObtain();
    }

    public void Share(VantoSDKShareOptions shareData)
    {
        ArgumentNullException.ThrowIfNull(shareData);
        Feature.Call("share", shareData.ToJson());
    }

    public void Invite(VantoSDKInviteOptions inviteData)
    {
        ArgumentNullException.ThrowIfNull(inviteData);
        Feature.Call("invite", inviteData.Title, inviteData.Message);
    }

    private JavaObject Feature
    {
        get
        {
            lock (gate)
            {
                if (boundTo != Runtime.PlatformServices.Generation)
                {
                    boundTo = Runtime.PlatformServices.Generation;
                    feature = null;
                }

                // Null here after a failed start or a generation change; unlike in the
                // constructor, a JavaException from this attempt reaches the caller.
                return feature ??= Obtain();
            }
        }
    }

    private static JavaObject Obtain()
    {
        var obtained = VantoSDKFeature.Get(nameof(VantoSDKShareType.VantoSDKShareFacebook));
        // Installed before the object is returned for caching, so a failure here leaves nothing
        // cached and the next use starts over.
        obtained.Call("setCallback", new VantoShareCallbackProxy());
        return obtained;
    }

    /// <summary>
    /// Turns a JavaException into a warning and null, so the singleton can still be constructed.
    /// </summary>
    private static JavaObject? TryObtain()
    {
        try
        {
            return Obtain();
        }
        catch (JavaException ex)
        {
            Orvix.Log.Warning("VantoSDKShare: " + ex.Message);
            return null;
        }
    }
}
