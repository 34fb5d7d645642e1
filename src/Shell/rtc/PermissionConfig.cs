using Orvix;
using Orvix.Device;

/// <summary>The permissions the room screens ask for, one after another.</summary>
public static class PermissionConfig
{
    public static Queue<string> permissionList = new(["android.permission.RECORD_AUDIO", "android.permission.ACCESS_NETWORK_STATE", "android.permission.INTERNET", "android.permission.WRITE_EXTERNAL_STORAGE"]);

    public enum PermissionState
    {
        Exist = 0,
        Granted = 1,
        Denied = 2,
        DeniedAndDontAskAgain = 3,
    }

    /// <summary>
    /// Works down the queue: each permission already held is logged and taken off; the walk stops at the first one
    /// that has to be asked for (no answer comes back to it), which stays at the head for the next walk.
    /// </summary>
    public static void RequestPermissionList(Action? call)
    {
        if (permissionList.Count == 0)
        {
            call?.Invoke();
            return;
        }

        RequestPermission(permissionList.Peek(), (permission, state) =>
        {
            var line = state switch
            {
                PermissionState.Exist => "已有权限:",
                PermissionState.Granted => "权限同意:",
                PermissionState.Denied => "权限拒绝:",
                PermissionState.DeniedAndDontAskAgain => "权限拒绝不在询问:",
                _ => null,
            };
            if (line is not null)
            {
                Log.Info(line + permission);
            }

            permissionList.Dequeue();
            RequestPermissionList(call);
        });
    }

    public static void RequestPermission(string permission, Action<string, PermissionState>? completion)
    {
        if (AndroidPermission.HasUserAuthorizedPermission(permission))
        {
            completion?.Invoke(permission, PermissionState.Exist);
            return;
        }

        AndroidPermission.RequestUserPermission(permission);
    }
}
