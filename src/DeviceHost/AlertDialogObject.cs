namespace Orvix.DeviceHost;

/// <summary>The dialog object a button listener receives.</summary>
public sealed class AlertDialogObject
{
    public const string JavaName = "android.app.AlertDialog";

    public override string ToString() => JavaName;
}
