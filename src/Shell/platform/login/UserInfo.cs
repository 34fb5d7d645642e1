namespace VantoSDK;

/// <summary>What a Sign in with Apple service says about the player.</summary>
public sealed class UserInfo
{
    public string? userId;
    public string? email;
    public string? displayName;
    public string? idToken;
    public string? error;
    public UserDetectionStatus userDetectionStatus;
}
