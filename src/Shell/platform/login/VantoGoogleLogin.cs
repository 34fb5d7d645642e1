namespace VantoSDK;

/// <summary>Google's login events: every result goes to the login callback unchanged.</summary>
public sealed class VantoGoogleLogin : AndroidBaseLoginInterface
{
}
