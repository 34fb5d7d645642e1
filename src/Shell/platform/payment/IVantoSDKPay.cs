/*
 * Contract for a store: Init comes before Buy, and FinishPay consumes a completed purchase by its
 * identity.
 */
namespace VantoSDK;

public interface IVantoSDKPay
{
    void Init();

    void Buy(VantoSDKPayOptions options);

    void FinishPay(string identity);

    void ReplacementOrder();
}
