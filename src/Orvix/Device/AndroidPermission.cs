using Orvix.Threading;

namespace Orvix.Device;

/// <summary>
/// The phone's runtime permission service: whether a permission is held, and asking the user for one. The device
/// installs its <see cref="Host"/>; without one (a desktop build, engine tests) every permission is held, as a
/// desktop asks nothing. Camera authorization (<see cref="Application.RequestUserAuthorization"/>) and the camera
/// and location services read the same answers, so one setting decides for all of them.
/// </summary>
public static class AndroidPermission
{
    public const string Camera = "android.permission.CAMERA";
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    private static volatile IPermissionHost? host;

    public static IPermissionHost? Host
    {
        get => host;
        set => host = value;
    }

    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return host?.IsGranted(permission) ?? true;
    }

    /// <summary>
    /// Asks the user for <paramref name="permission"/>. A permission already held answers Granted without a prompt.
    /// The answer reaches <paramref name="callbacks"/> on the main thread during a later frame.
    /// </summary>
    public static void RequestUserPermission(string permission, AndroidPermissionCallbacks? callbacks = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        Ask(permission, answer => callbacks?.Deliver(permission, answer));
    }

    public static void RequestUserPermissions(string[] permissions, AndroidPermissionCallbacks? callbacks = null)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        foreach (var permission in permissions)
        {
            RequestUserPermission(permission, callbacks);
        }
    }

    /// <summary>Asks for <paramref name="permission"/>; <paramref name="onMain"/> gets the answer on the main thread.</summary>
    internal static void Ask(string permission, Action<PermissionAnswer> onMain)
    {
        var current = host;
        if (current is null || current.IsGranted(permission))
        {
            MainThreadQueue.Post(() => onMain(PermissionAnswer.Granted));
            return;
        }

        var answered = 0;
        current.Request(permission, answer =>
        {
            // A device that answers twice must not run the caller's code twice.
            if (Interlocked.Exchange(ref answered, 1) == 0)
            {
                MainThreadQueue.Post(() => onMain(answer));
            }
        });
    }
}
