using Orvix.Device;
using Runtime.Pattern;

namespace VantoSDK;

/// <summary>
/// In-app purchases through the store's feature object, obtained once for the process. <see cref="Init"/> installs
/// fresh purchase and consume proxies; it comes before any purchase.
/// </summary>
public sealed class VantoSDKPay_Android_IAB : Singleton<VantoSDKPay_Android_IAB>, IVantoSDKPay
{
    private readonly object gate = new();
    private JavaObject? feature;
    private int boundTo = Runtime.PlatformServices.Generation;
    private VantoPayCallbackProxy? payProxy;
    private VantoConsumeCallbackProxy? consumeProxy;

    private VantoSDKPay_Android_IAB()
    {
        feature = TryObtain();
    }

    public void Init()
    {
        var store = Feature;
        var pay = new VantoPayCallbackProxy();
        lock (gate)
        {
            payProxy = pay;
            consumeProxy = new VantoConsumeCallbackProxy();
        }

        store.Call("init", pay);
    }

    public void Buy(VantoSDKPayOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Feature.Call("buy", options.ToJson());
    }

    public void FinishPay(string identity)
    {
        VantoConsumeCallbackProxy? consume;
        lock (gate)
        {
            consume = consumeProxy;
        }

        Feature.Call("consoumePurche", identity, consume);
    }

    public void ReplacementOrder() => Feature.Call("getCachQuery");

    private JavaObject Feature
    {
        get
        {
            lock (gate)
            {
                if (boundTo != Runtime.PlatformServices.Generation)
                {
                    boundTo = Runtime.PlatformServices.Generation;
                    feature = null;
                    payProxy = null;
                    consumeProxy = null;
                }

                // A build that started without the feature tries again, so the error names what is missing.
                return feature ??= VantoSDKFeature.Get(nameof(VantoSDKPayType.VantoSDKPayTypeIAP));
            }
        }
    }

    private static JavaObject? TryObtain()
    {
        try
        {
            return VantoSDKFeature.Get(nameof(VantoSDKPayType.VantoSDKPayTypeIAP));
        }
        catch (JavaException ex)
        {
            Orvix.Log.Warning("VantoSDKPay: " + ex.Message);
            return null;
        }
    }
}
