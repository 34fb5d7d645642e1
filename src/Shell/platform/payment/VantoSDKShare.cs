namespace VantoSDK;

/// <summary>The scripts' way to share and invite on Facebook.</summary>
public static class VantoSDKShare
{
    public static void FacebookShare(VantoSDKShareOptions shareData) => VantoSDKShare_Android_Facebook.Instance.Share(shareData);

    public static void FacebookInvite(VantoSDKInviteOptions inviteData) => VantoSDKShare_Android_Facebook.Instance.Invite(inviteData);
}
