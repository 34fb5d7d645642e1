namespace VantoSDK;

/// <summary>App-link services; a member's name is the name of its SDK feature object.</summary>
public enum VantoSDKLinkType
{
    VantoSDKLinkTypeUnknown = -1,
    VantoSDKLinkTypeIAP = 0,
}
