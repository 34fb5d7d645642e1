using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>The SDK's sign-out event; it reaches the registry's logout callback on the main thread.</summary>
public class AndroidBaseLoginOut : JavaProxy
{
    public AndroidBaseLoginOut()
        : base(AndroidBaseLoginInterface.JavaInterface)
    {
    }

    public void onLoginOut() => AppMain.RunOnMainThread(() => VantoSDKEvent.LogoutCallback?.Invoke());
}
