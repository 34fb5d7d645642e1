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
    private VantoPayCallbackProxy? payProxy;
    private VantoConsumeCallbackProxy? consumeProxy;

    private VantoSDKPay_Android_IAB()
    {
        feature = TryObtain();
    }

    public void Init()
    {
        var pay = new VantoPayCallbackProxy();
        lock (gate)
        {
            payProxy = pay;
            consumeProxy = new VantoConsumeCallbackProxy();
        }

        Feature.Call("init", pay);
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

    /// <summary>Forgets the feature object and proxies of a device installed anew; the next call obtains it again.</summary>
    internal void Rebind()
    {
        lock (gate)
        {
            feature = null;
            payProxy = null;
            consumeProxy = null;
        }
    }
}
