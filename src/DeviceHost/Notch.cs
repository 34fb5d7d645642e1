using System.Globalization;
using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>Desktop stand-in for the cutout helper: the configured height, as the decimal text the Java side returns.</summary>
public sealed class Notch
{
    public const string JavaName = "com.vanto.androidsupport.Notch.Notch";

    private static readonly Notch Instance = new();

    public static Notch getInstance() => Instance;

    public string getHeight(JavaObject activity)
    {
        _ = activity;
        return DesktopDevice.Settings.NotchHeight.ToString(CultureInfo.InvariantCulture);
    }
}
