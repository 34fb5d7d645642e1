namespace Orvix.DeviceHost;

/// <summary>The SDK's Google sign-in feature.</summary>
public sealed class GoogleSignIn : SignInFeature
{
    public const string FeatureName = "VantoSDKAuthTypeGoogle";

    public GoogleSignIn()
        : base("google", "Google")
    {
    }

    /// <summary>A build that signs in against its own server; the desktop needs no client id.</summary>
    public void Init(string serverClientID) => Log.Info("Google sign-in: server client id set (" + (serverClientID?.Length ?? 0) + " characters)");
}
