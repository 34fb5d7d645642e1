using Orvix.Device;

namespace VantoSDK;

/// <summary>Google sign-in, with a feature object and a login proxy of its own.</summary>
public sealed class VantoSDKAUthGoogle_Android : IVantoSDKAuth
{
    private readonly JavaObject feature;

    /// <summary>Not set by anything; kept for the scripts that read it.</summary>
    public VantoSDKAuthGoogleOptions? options;

    public VantoSDKAUthGoogle_Android(VantoSDKAuthOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var proxy = new VantoGoogleLogin();
        feature = VantoSDKFeature.Get(options.AuthType.ToString());
        feature.Call("SetSDKLoginEvent", proxy);
    }

    public void Login() => feature.Call("Login");

    public void Logout() => feature.Call("LoginOut");

    public bool HasPreviousLogin() => feature.Call<bool>("HasPreLogin");

    /// <summary>The SDK restores a previous sign-in by itself; nothing to do here.</summary>
    public void RestorePreviousLogin()
    {
    }

    /// <summary>For a build that signs in against its own server client id; nothing calls it.</summary>
    private void Init(string serverClientID)
    {
        feature.Call("SetSDKLoginEvent", new VantoLogin());
        feature.Call("Init", serverClientID);
    }
}
