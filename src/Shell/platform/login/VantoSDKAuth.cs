namespace VantoSDK;

/// <summary>Turns sign-in options into the login object of their provider.</summary>
public static class VantoSDKAuth
{
    /// <summary>Google and Facebook have login objects on Android; any other provider gets none.</summary>
    public static IVantoSDKAuth? GetAuth(VantoSDKAuthOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.AuthType switch
        {
            VantoSDKAuthOptions.VantoSDKAuthType.VantoSDKAuthTypeGoogle => new VantoSDKAUthGoogle_Android(options),
            VantoSDKAuthOptions.VantoSDKAuthType.VantoSDKAuthTypeFacebook => new VantoSDKAUthFaceBook_Android(options),
            _ => null,
        };
    }
}
