using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>Consumption results, from the store's threads to the registry's consume callback on the main thread.</summary>
public sealed class VantoConsumeCallbackProxy : JavaProxy
{
    public VantoConsumeCallbackProxy()
        : base(VantoPayCallbackProxy.JavaInterface)
    {
    }

    public void payCallback(int resultCode, string data) =>
        AppMain.RunOnMainThread(() => VantoSDKEvent.ConsumeCallback?.Invoke(resultCode, data));
}
