namespace Orvix.Device;

/// <summary>
/// The engine's Java player class: its static field "currentActivity" is the host activity that the device's
/// libraries are handed on most calls.
/// </summary>
public static class JavaPlayer
{
    public const string ClassName = "com.orvix.player.OrvixPlayer";

    private static JavaObject? activity;

    /// <summary>The host activity; one object for the life of the process, as on a phone.</summary>
    public static JavaObject currentActivity => activity ??= new JavaObject(JavaActivity.ClassName);

    internal static void ResetActivity() => activity = null;
}
