using Orvix.Device;

namespace Runtime;

/// <summary>A dialog button's listener: the press arrives on the device's UI thread and runs the callback on the main thread.</summary>
public sealed class AlertDialogClick : JavaProxy
{
    public const string JavaInterface = "android.content.DialogInterface$OnClickListener";

    public NativeDelegate.AlertDialogOKCallback? callback;

    public AlertDialogClick(NativeDelegate.AlertDialogOKCallback? callback)
        : base(JavaInterface)
    {
        this.callback = callback;
    }

    /// <summary>Called by the Java side; the dialog and the button index do not matter here.</summary>
    public void onClick(JavaObject? dialog, int which)
    {
        _ = dialog;
        _ = which;
        AppMain.RunOnMainThread(() => callback?.Invoke());
    }
}
