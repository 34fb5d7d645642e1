using Orvix.Device;

namespace VantoSDK;

/// <summary>Facebook sign-in. Every login object shares the one feature object, obtained by the first of them.</summary>
public sealed class VantoSDKAUthFaceBook_Android : IVantoSDKAuth
{
    private static readonly object Gate = new();
    private static JavaObject? feature;

    public VantoSDKAUthFaceBook_Android(VantoSDKAuthOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (Gate)
        {
            if (feature is not null)
            {
                return;
            }

            var proxy = new VantoLogin();
            var obtained = VantoSDKFeature.Get(options.AuthType.ToString());
            obtained.Call("SetSDKLoginEvent", proxy);
            feature = obtained;
        }
    }

    private static JavaObject Feature => feature ?? throw new InvalidOperationException("The Facebook feature object is gone.");

    public void Login() => Feature.Call("Login");

    public void Logout() => Feature.Call("LoginOut");

    public bool HasPreviousLogin() => Feature.Call<bool>("HasPreLogin");

    /// <summary>The SDK restores a previous sign-in by itself; nothing to do here.</summary>
    public void RestorePreviousLogin()
    {
    }

    /// <summary>Forgets the shared feature object, for a device installed anew.</summary>
    internal static void Rebind()
    {
        lock (Gate)
        {
            feature = null;
        }
    }
}
