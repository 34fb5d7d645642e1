using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>Share results, from the SDK's threads to the registry's share callback on the main thread.</summary>
public sealed class VantoShareCallbackProxy : JavaProxy
{
    public const string JavaInterface = "com.example.Share.OrvixShareCallback";

    public VantoShareCallbackProxy()
        : base(JavaInterface)
    {
    }

    public void shareCallback(int resultCode, string data) =>
        AppMain.RunOnMainThread(() => VantoSDKEvent.ShareCallback?.Invoke(resultCode, data));
}
