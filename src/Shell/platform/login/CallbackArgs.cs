namespace VantoSDK;

/// <summary>The outcome a Sign in with Apple completion receives.</summary>
public sealed class CallbackArgs
{
    public UserCredentialState credentialState;
    public UserInfo userInfo = new();
    public string? error;
}
