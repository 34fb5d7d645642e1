using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>
/// Desktop stand-in for the maker's support utilities: identifier, vibration (the window shakes), language and
/// country, the full-package update (opens the package URL) and native alert dialogs (drawn over the game, answered
/// on the UI thread).
/// </summary>
public static class ConvenientUtils
{
    public const string JavaName = "com.vanto.androidsupport.ConvenientUtils";

    public static string getDeviceIdentifier(JavaObject activity)
    {
        _ = activity;
        return DesktopDevice.Settings.DeviceId ?? string.Empty;
    }

    public static void vibratePhone(JavaObject activity, int power, int time)
    {
        _ = activity;
        DesktopDevice.RunOnMain(() => DesktopDevice.Shake(power, time));
    }

    public static string getLanguage() => DesktopDevice.Settings.EffectiveLanguage;

    public static string getCountry() => DesktopDevice.Settings.EffectiveCountry;

    public static void downloadAndInstallApk(JavaObject activity, string url)
    {
        _ = activity;
        Log.Info("Installing the full package from " + url);
        DesktopDevice.RunOnMain(() => Application.OpenURL(url));
    }

    public static void showAlertDialogOK(JavaObject activity, string title, string content, string okButtonTitle, JavaProxy listener)
    {
        _ = activity;
        DesktopDevice.RunOnMain(() => Overlay.AlertDialogOverlay.Show(title, content, [(okButtonTitle, listener, -1)]));
    }

    public static void showAlertDialogOKAndCancel(JavaObject activity, string title, string content,
        string confirmTitle, JavaProxy confirmListener, string cancelTitle, JavaProxy cancelListener)
    {
        _ = activity;
        DesktopDevice.RunOnMain(() => Overlay.AlertDialogOverlay.Show(title, content,
            [(cancelTitle, cancelListener, -2), (confirmTitle, confirmListener, -1)]));
    }
}
