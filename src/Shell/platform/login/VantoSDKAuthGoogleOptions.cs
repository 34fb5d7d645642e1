namespace VantoSDK;

/// <summary>Sign-in options for the provider; the SDK needs nothing beyond the provider itself.</summary>
public sealed class VantoSDKAuthGoogleOptions : VantoSDKAuthOptions
{
    public override VantoSDKAuthType AuthType => VantoSDKAuthType.VantoSDKAuthTypeGoogle;

    public override string ToJson() => string.Empty;
}
