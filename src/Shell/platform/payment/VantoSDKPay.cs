namespace VantoSDK;

/// <summary>The scripts' way to the store: only in-app purchases exist on Android.</summary>
public static class VantoSDKPay
{
    public static void Init() => VantoSDKPay_Android_IAB.Instance.Init();

    /// <summary>Buys through the store for <see cref="VantoSDKPayType.VantoSDKPayTypeIAP"/>; any other type does nothing.</summary>
    public static void Pay(VantoSDKPayType type, VantoSDKPayOptions options)
    {
        if (type == VantoSDKPayType.VantoSDKPayTypeIAP)
        {
            VantoSDKPay_Android_IAB.Instance.Buy(options);
        }
    }

    /// <summary>Consumes a completed purchase, so it can be bought again and is not offered again.</summary>
    public static void FinishPay(string identity) => VantoSDKPay_Android_IAB.Instance.FinishPay(identity);

    /// <summary>Asks the store for purchases that were paid but never finished; they come back through the pay callback.</summary>
    public static void ReplacementOrder() => VantoSDKPay_Android_IAB.Instance.ReplacementOrder();
}
