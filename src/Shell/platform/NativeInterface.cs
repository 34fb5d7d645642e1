using System.Globalization;
using Orvix;
using Orvix.Assets;
using Orvix.Device;

namespace Runtime;

/// <summary>
/// The device as the shell and the scripts see it: identifiers, vibration, cutout, language, full-package update,
/// clipboard, native dialogs and the photo library. Every call goes through the Java bridge and waits for the Java
/// method; answers that come later arrive on the main thread through the once-action queue.
/// </summary>
public static partial class NativeInterface
{
    public const string ConvenientUtilsClass = "com.vanto.androidsupport.ConvenientUtils";
    public const string NotchClass = "com.vanto.androidsupport.Notch.Notch";
    public const string VantoSDKClass = "com.example.vantosdk_android.VantoSDK";
    public const string SelectImageFeature = "VantoSDKSelectImage";

    /// <summary>The host activity, looked up anew on every call.</summary>
    public static JavaObject GetAndroidContext()
    {
        using var player = new JavaClass(JavaPlayer.ClassName);
        return player.GetStatic<JavaObject>("currentActivity")
            ?? throw new JavaException("java.lang.NullPointerException: the player has no current activity");
    }

    /// <summary>The device's identifier; the engine's own when the Java side gives none.</summary>
    public static string GetDeviceIdentifier()
    {
        var engineIdentifier = SystemInfo.deviceUniqueIdentifier;
        var fromJava = CallUtils<string>("getDeviceIdentifier", GetAndroidContext());
        return string.IsNullOrEmpty(fromJava) ? engineIdentifier : fromJava;
    }

    public static void VibretePhone(int power, int time) => CallUtils("vibratePhone", GetAndroidContext(), power, time);

    /// <summary>The cutout's height. A height the device cannot state as a number counts as no cutout.</summary>
    public static float GetNotchHeight()
    {
        using var notchClass = new JavaClass(NotchClass);
        using var notch = notchClass.CallStatic<JavaObject>("getInstance");
        var text = notch?.Call<string>("getHeight", GetAndroidContext());
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var height))
        {
            return height;
        }

        Log.Warning("Notch height is not a number: " + text);
        return 0f;
    }

    public static float GetNotchWidth() => 0f;

    public static string GetLanguage() => CallUtils<string>("getLanguage") ?? string.Empty;

    public static string GetCountry() => CallUtils<string>("getCountry") ?? string.Empty;

    public static void FullPackageUpdate(string url) => CallUtils("downloadAndInstallApk", GetAndroidContext(), url);

    public static void CopyToClippingBoard(string text) => Clipboard.text = text ?? string.Empty;

    /// <summary>A phone has no window title.</summary>
    public static void SetWindowTitle(string title) => _ = title;

    public static void ShowAlertDialogOK(string title, string content, string okButtonTitle, NativeDelegate.AlertDialogOKCallback? okCallBack) =>
        CallUtils("showAlertDialogOK", GetAndroidContext(), title, content, okButtonTitle, new AlertDialogClick(okCallBack));

    public static void ShowAlertDialogOKAndCancel(string title, string content, string confirmTitle,
        NativeDelegate.AlertDialogOKCallback? confirmCb, string cancelTitle, NativeDelegate.AlertDialogOKCallback? cancelCb) =>
        CallUtils("showAlertDialogOKAndCancel", GetAndroidContext(), title, content, confirmTitle,
            new AlertDialogClick(confirmCb), cancelTitle, new AlertDialogClick(cancelCb));

    /// <summary>Asks the photo library for an image; it arrives later through the callback, on the main thread.</summary>
    public static void PickImageFromPhotoLibrary(int quality, NativeDelegate.PickImageCallback? callback)
    {
        var proxy = new VantoSelectCallbackProxy { _pickImageCallback = callback };
        using var feature = SelectImage();
        feature.Call("select", quality.ToString(CultureInfo.InvariantCulture), proxy);
    }

    /// <summary>Saves <paramref name="tex"/> into the photo library; without a texture the callback gets -99 at once.</summary>
    public static void SaveImagePhotoLibrary(Texture2D? tex, NativeDelegate.SaveImageCallback? callback)
    {
        if (tex is null || tex.IsDestroyed)
        {
            callback?.Invoke(-99);
            return;
        }

        var base64 = Convert.ToBase64String(tex.EncodeToPNG());
        var proxy = new VantoSelectCallbackProxy { _saveImageCallback = callback };
        using var feature = SelectImage();
        feature.Call("saveImage", base64, string.Empty, proxy);
    }

    private static JavaObject SelectImage()
    {
        using var sdkClass = new JavaClass(VantoSDKClass);
        using var sdk = sdkClass.CallStatic<JavaObject>("getInstance")
            ?? throw new JavaException("java.lang.NullPointerException: VantoSDK.getInstance returned null");
        return sdk.Call<JavaObject>("GetVantoSDK", SelectImageFeature)
            ?? throw new JavaException($"java.lang.NullPointerException: VantoSDK has no feature {SelectImageFeature}");
    }

    private static void CallUtils(string method, params object?[] args)
    {
        using var utils = new JavaClass(ConvenientUtilsClass);
        utils.CallStatic(method, args);
    }

    private static T? CallUtils<T>(string method, params object?[] args)
    {
        using var utils = new JavaClass(ConvenientUtilsClass);
        return utils.CallStatic<T>(method, args);
    }
}
