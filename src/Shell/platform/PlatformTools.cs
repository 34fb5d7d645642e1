using System.Globalization;
using Orvix;

namespace Runtime;

/// <summary>The package's agency data, kept in the player preferences across starts.</summary>
public static class PlatformTools
{
    public const string KEY_AGENCY_INFO = "KEY_AGENCY_INFO";

    /// <summary>Stores the package's agency data when it has any; an empty value keeps what an earlier run stored.</summary>
    public static void InitAgencyInfo()
    {
        if (!Android_PlatformTools.HadAgency())
        {
            return;
        }

        PlayerPrefs.SetString(KEY_AGENCY_INFO, Android_PlatformTools.GetAgencyInfo());
        PlayerPrefs.Save();
    }

    public static bool HadAgency() => Android_PlatformTools.HadAgency();

    /// <summary>The live value from the package.</summary>
    public static string AgencyInfo() => Android_PlatformTools.GetAgencyInfo();

    /// <summary>The stored value; empty when none was stored.</summary>
    public static string GetAgencyInfo() => PlayerPrefs.GetString(KEY_AGENCY_INFO, string.Empty);

    /// <summary>The stored value as a whole number; 0 when empty, or with a warning when it is not one.</summary>
    public static int GetRecommendID()
    {
        var stored = GetAgencyInfo();
        if (stored.Length == 0)
        {
            return 0;
        }

        if (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return id;
        }

        Log.Warning("AgencyInfo: " + stored);
        return 0;
    }
}
