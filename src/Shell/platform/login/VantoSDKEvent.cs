namespace VantoSDK;

/// <summary>
/// The one registry of the scripts' callbacks for platform-service results. Each slot holds one callback or none; a
/// setter replaces it and null clears it. Slots are read when a result runs on the main thread, so a callback set
/// after a request still gets its answer.
/// </summary>
public static class VantoSDKEvent
{
    public static VantoSDKAuthLoginCallback? LoginCallback { get; private set; }

    public static VantoSDKAuthLogoutCallback? LogoutCallback { get; private set; }

    public static VantoSDKPayCallback? PayCallback { get; private set; }

    public static VantoSDKPayCallback? ConsumeCallback { get; private set; }

    public static VantoSDKShareCallback? ShareCallback { get; private set; }

    /// <summary>Declared for the scripts; no result reaches it.</summary>
    public static VantoSDKInviteCallback? InviteCallback { get; private set; }

    public static VantoSDKPermissionDenied? DeniedCallback { get; private set; }

    public static VantoSDKPermissionGranted? GranterCallback { get; private set; }

    public static void SetAuthLoginCallback(VantoSDKAuthLoginCallback? callback) => LoginCallback = callback;

    public static void SetAuthLogoutCallback(VantoSDKAuthLogoutCallback? callback) => LogoutCallback = callback;

    public static void SetPayCallback(VantoSDKPayCallback? callback) => PayCallback = callback;

    public static void SetConsumeCallback(VantoSDKPayCallback? callback) => ConsumeCallback = callback;

    public static void SetShareCallback(VantoSDKShareCallback? callback) => ShareCallback = callback;

    public static void SetInviteCallback(VantoSDKInviteCallback? callback) => InviteCallback = callback;

    public static void SetDeniedCallback(VantoSDKPermissionDenied? callback) => DeniedCallback = callback;

    public static void SetGrantedCallback(VantoSDKPermissionGranted? callback) => GranterCallback = callback;

    /// <summary>Empties every slot, for a fresh test.</summary>
    internal static void ClearAll()
    {
        LoginCallback = null;
        LogoutCallback = null;
        PayCallback = null;
        ConsumeCallback = null;
        ShareCallback = null;
        InviteCallback = null;
        DeniedCallback = null;
        GranterCallback = null;
    }
}
