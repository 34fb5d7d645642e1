using Orvix;
using Orvix.Device;
using Runtime;

namespace VantoSDK;

/// <summary>Purchase results, from the store's threads to the registry's pay callback on the main thread.</summary>
public sealed class VantoPayCallbackProxy : JavaProxy
{
    public const string JavaInterface = "com.example.Pay.VantoSDKPayEvent";

    public VantoPayCallbackProxy()
        : base(JavaInterface)
    {
    }

    public void payCallback(int resultCode, string data) => AppMain.RunOnMainThread(() =>
    {
        if (VantoSDKEvent.PayCallback is { } callback)
        {
            callback(resultCode, data);
        }
        else
        {
            // The store keeps an order that is never finished and offers it again through ReplacementOrder, so the
            // result is not lost; the line says why the game saw nothing.
            Log.Warning($"VantoSDKPay: a purchase result ({resultCode.ToString(System.Globalization.CultureInfo.InvariantCulture)}) came with no pay callback registered; an unfinished order comes back through ReplacementOrder");
        }
    });
}
