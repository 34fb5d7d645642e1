/*
 * Contract for sending one share; Share returns nothing, and the Facebook implementation reports
 * through VantoSDKEvent.ShareCallback.
 */
namespace VantoSDK;

public interface IVantoSDKShare
{
    void Share(VantoSDKShareOptions shareData);
}
