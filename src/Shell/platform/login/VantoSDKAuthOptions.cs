namespace VantoSDK;

/// <summary>What a sign-in asks for; the type names the provider and its SDK feature object.</summary>
public abstract class VantoSDKAuthOptions
{
    /// <summary>The providers; each member's name is the name of the SDK feature object that serves it.</summary>
    public enum VantoSDKAuthType
    {
        VantoSDKAuthTypeUnknown = -1,
        VantoSDKAuthTypeGoogle = 0,
        VantoSDKAuthTypeFacebook = 1,
        VantoSDKAuthTypeAppAuth = 2,
    }

    public virtual VantoSDKAuthType AuthType => VantoSDKAuthType.VantoSDKAuthTypeUnknown;

    public abstract string ToJson();
}
