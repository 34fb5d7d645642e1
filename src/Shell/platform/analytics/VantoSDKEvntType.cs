namespace VantoSDK;

/// <summary>Analytics services; a member's name is the name of its SDK feature object.</summary>
public enum VantoSDKEvntType
{
    VantoSDKEventTypeFacebook = 0,
    VantoSDKEventTypeAppsflyer = 1,
}
