namespace Orvix.DeviceHost;

/// <summary>Desktop stand-in for the package's agency data holder.</summary>
public static class ZELKTools
{
    public const string JavaName = "com.example.vantosdk_android.ZELKTools";

    public static string agencyInfo => DesktopDevice.Settings.AgencyInfo;
}
