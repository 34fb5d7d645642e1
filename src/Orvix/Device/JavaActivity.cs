namespace Orvix.Device;

/// <summary>The host activity behind <see cref="JavaPlayer.currentActivity"/>: what a phone's activity tells its callers.</summary>
public sealed class JavaActivity
{
    public const string ClassName = "android.app.Activity";

    public string getPackageName() => Application.identifier;

    public override string ToString() => ClassName;
}
