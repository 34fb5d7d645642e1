/*
 * Queues each Java answer for the main thread, where the matching callback runs if one is set.
 */
using Orvix.Device;

namespace Runtime;

/// <summary>The photo library's answers, from its own threads to the main thread.</summary>
public sealed class VantoSelectCallbackProxy : JavaProxy
{
    public const string JavaInterface = "com.example.SelectImage.GetImageCallback";

    /// <summary>
    /// NativeInterface creates a proxy per request and sets one of the two callbacks; an answer for
    /// the other is dropped.
    /// </summary>
    public NativeDelegate.PickImageCallback? _pickImageCallback;
    public NativeDelegate.SaveImageCallback? _saveImageCallback;

    public VantoSelectCallbackProxy()
        : base(JavaInterface)
    {
    }

    public void onGetImage(string path, int width, int height) =>
        AppMain.RunOnMainThread(() => _pickImageCallback?.Invoke(path, width, height));

    public void onSaveImageCallback(int resultCode) =>
        AppMain.RunOnMainThread(() => _saveImageCallback?.Invoke(resultCode));
}
