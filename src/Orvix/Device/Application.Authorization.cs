using Orvix.Device;

namespace Orvix;

public static partial class Application
{
    /// <summary>
    /// Asks the user for the camera and/or microphone; the operation completes on the main thread once every asked
    /// permission is answered. <see cref="HasUserAuthorization"/> then tells the outcome.
    /// </summary>
    public static AsyncOperation RequestUserAuthorization(UserAuthorization mode)
    {
        var operation = new AuthorizationOperation();
        var permissions = PermissionsOf(mode);
        if (permissions.Count == 0)
        {
            operation.Finish();
            return operation;
        }

        var pending = permissions.Count;
        foreach (var permission in permissions)
        {
            AndroidPermission.Ask(permission, _ =>
            {
                if (--pending == 0)
                {
                    operation.Finish();
                }
            });
        }

        return operation;
    }

    /// <summary>Whether every permission that <paramref name="mode"/> names is held.</summary>
    public static bool HasUserAuthorization(UserAuthorization mode) =>
        PermissionsOf(mode).TrueForAll(AndroidPermission.HasUserAuthorizedPermission);

    private static List<string> PermissionsOf(UserAuthorization mode)
    {
        var permissions = new List<string>(2);
        if ((mode & UserAuthorization.WebCam) != 0)
        {
            permissions.Add(AndroidPermission.Camera);
        }

        if ((mode & UserAuthorization.Microphone) != 0)
        {
            permissions.Add(AndroidPermission.Microphone);
        }

        return permissions;
    }

    private sealed class AuthorizationOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
