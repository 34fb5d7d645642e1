namespace VantoSDK;

/// <summary>Sign-in options for the provider; the SDK needs nothing beyond the provider itself.</summary>
public sealed class VantoSDKAuthFacebookOptions : VantoSDKAuthOptions
{
    public override VantoSDKAuthType AuthType => VantoSDKAuthType.VantoSDKAuthTypeFacebook;

    public override string ToJson() => string.Empty;
}
