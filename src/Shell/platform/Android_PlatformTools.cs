using Orvix.Device;

namespace Runtime;

/// <summary>The agency data that the installed package carries, read from its Java class.</summary>
public static class Android_PlatformTools
{
    public const string ZELKToolsClass = "com.example.vantosdk_android.ZELKTools";

    private static JavaClass? zelkTools;

    /// <summary>The live value of the package's static field "agencyInfo".</summary>
    public static string GetAgencyInfo() => (zelkTools ??= new JavaClass(ZELKToolsClass)).GetStatic<string>("agencyInfo") ?? string.Empty;

    public static bool HadAgency() => !string.Equals(GetAgencyInfo(), string.Empty, StringComparison.Ordinal);

    /// <summary>Forgets the cached class reference, for a registry that was replaced.</summary>
    internal static void ResetForTests() => zelkTools = null;
}
