using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>
/// The SDK's login events, from its own threads: each result is queued for the main thread, where the registry's
/// login callback of that moment gets it.
/// </summary>
public class AndroidBaseLoginInterface : JavaProxy
{
    public const string JavaInterface = "com.example.Login.VantoSDKLoginEvent";

    public AndroidBaseLoginInterface()
        : base(JavaInterface)
    {
    }

    public virtual void onLogin(int resultCode, string data) =>
        AppMain.RunOnMainThread(() => Deliver(resultCode, data));

    /// <summary>Hands a result to the login callback on the main thread; a result nobody waits for is dropped.</summary>
    protected static void Deliver(int resultCode, string data) => VantoSDKEvent.LoginCallback?.Invoke(resultCode, data);
}
