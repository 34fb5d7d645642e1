namespace Orvix.DeviceHost;

/// <summary>The SDK's Facebook login feature; without the Facebook client it answers -1001.</summary>
public sealed class FacebookLogin : SignInFeature
{
    public const string FeatureName = "VantoSDKAuthTypeFacebook";
    public const int NotInstalled = -1001;

    public FacebookLogin()
        : base("facebook", "Facebook")
    {
    }

    protected override (int Code, string Text)? Refusal() =>
        DesktopDevice.Settings.FacebookInstalled ? null : (NotInstalled, "the Facebook client is not installed");
}
