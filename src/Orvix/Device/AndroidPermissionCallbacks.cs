namespace Orvix.Device;

/// <summary>Where the answers to <see cref="AndroidPermission.RequestUserPermission"/> arrive, on the main thread, with the permission's name.</summary>
public sealed class AndroidPermissionCallbacks
{
    public event Action<string>? PermissionGranted;

    public event Action<string>? PermissionDenied;

    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Deliver(string permission, PermissionAnswer answer)
    {
        var handler = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.DeniedAndDontAskAgain => PermissionDeniedAndDontAskAgain,
            _ => PermissionDenied,
        };
        handler?.Invoke(permission);
    }
}
