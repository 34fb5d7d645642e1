namespace VantoSDK;

/// <summary>Share services; a member's name is the name of its SDK feature object.</summary>
public enum VantoSDKShareType
{
    VantoSDKShareUnknown = -1,
    VantoSDKShareFacebook = 0,
}
