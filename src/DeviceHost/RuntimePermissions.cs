using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>
/// The SDK's permission feature over the phone's runtime permissions (<see cref="DesktopDevice.Permissions"/>, the
/// same answers the camera and location services see). A request names one or more permissions, separated by
/// commas, semicolons or spaces; each held one is granted at once and the others are put to the phone's prompt in
/// turn. When all are answered, the granted names go to <c>onPermissionsGranted</c> and the refused ones to
/// <c>onPermissionsDenied</c>, each joined by commas, from the permission thread.
/// </summary>
public sealed class RuntimePermissions
{
    public const string FeatureName = "VantoSDKPermission";

    public SdkThread Thread { get; } = SdkThread.Named("Permission thread");

    public void RequestPermission(string permissions, JavaProxy callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var names = (permissions ?? string.Empty)
            .Split([',', ';', ' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        if (names.Count == 0)
        {
            Log.Warning("Permissions: a request named no permission");
            Thread.Post(() => callbacks.Invoke("onPermissionsDenied", [string.Empty]));
            return;
        }

        Next(names, 0, [], [], callbacks);
    }

    private void Next(List<string> names, int index, List<string> granted, List<string> denied, JavaProxy callbacks)
    {
        if (index == names.Count)
        {
            Answer(granted, denied, callbacks);
            return;
        }

        var host = DesktopDevice.Permissions;
        var name = names[index];
        if (host.IsGranted(name))
        {
            granted.Add(name);
            Next(names, index + 1, granted, denied, callbacks);
            return;
        }

        host.Request(name, answer =>
        {
            (answer == PermissionAnswer.Granted ? granted : denied).Add(name);
            Next(names, index + 1, granted, denied, callbacks);
        });
    }

    private void Answer(List<string> granted, List<string> denied, JavaProxy callbacks)
    {
        DeviceEvents.Append("permissions", "request", ("granted", string.Join(",", granted)), ("denied", string.Join(",", denied)));
        if (granted.Count > 0)
        {
            var text = string.Join(",", granted);
            Thread.Post(() => callbacks.Invoke("onPermissionsGranted", [text]));
        }

        if (denied.Count > 0)
        {
            var text = string.Join(",", denied);
            Thread.Post(() => callbacks.Invoke("onPermissionsDenied", [text]));
        }
    }
}
