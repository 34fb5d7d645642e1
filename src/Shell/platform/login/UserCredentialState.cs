/*
 * Credential state carried by CallbackArgs; LoginCompletedCallback sets it to 0 on success and
 * failure alike.
 */
namespace VantoSDK;

public enum UserCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
}
