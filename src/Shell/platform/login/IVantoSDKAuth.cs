namespace VantoSDK;

/// <summary>A provider's sign-in as the scripts drive it; results arrive through <see cref="VantoSDKEvent"/>.</summary>
public interface IVantoSDKAuth
{
    void Login();

    void Logout();

    bool HasPreviousLogin();

    void RestorePreviousLogin();
}
