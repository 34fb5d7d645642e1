/*
 * Detection status carried by UserInfo, where a field nobody sets reads as LikelyReal, the zero
 * value.
 */
namespace VantoSDK;

public enum UserDetectionStatus
{
    LikelyReal = 0,
    Unknown = 1,
    Unsupported = 2,
}
