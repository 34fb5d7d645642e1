namespace VantoSDK;

/// <summary>Payment services; a member's name is the name of its SDK feature object.</summary>
public enum VantoSDKPayType
{
    VantoSDKPayTypeUnknown = -1,
    VantoSDKPayTypeIAP = 0,
}
