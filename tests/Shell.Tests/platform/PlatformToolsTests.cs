/*
 * Checks how agency data gets from a Java static field into the stored preferences, and how it is
 * read back as text or as a number.
 */
using Orvix;
using Runtime;

namespace Shell.Tests.Platform;

public sealed class PlatformToolsTests : PlatformTestBase
{
    private const string AgencyField = Android_PlatformTools.ZELKToolsClass + ".agencyInfo";

    /// <summary>
    /// An empty value gives 0 silently, while "abc" gives 0 with a warning; so does "99999999999",
    /// which is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("306", 306, false)]
    [InlineData("-12", -12, false)]
    [InlineData("", 0, false)]
    [InlineData("abc", 0, true)]
    [InlineData("99999999999", 0, true)]
    public void The_recommend_id_is_the_stored_whole_number(string stored, int expected, bool warns)
    {
        // The empty case writes nothing, so it covers a preference that was never set.
        if (stored.Length != 0)
        {
            PlayerPrefs.SetString(PlatformTools.KEY_AGENCY_INFO, stored);
        }

        Assert.Equal(expected, PlatformTools.GetRecommendID());
        Assert.Equal(warns, Captured.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == "AgencyInfo: " + stored));
        Assert.Equal(stored, PlatformTools.GetAgencyInfo());
    }

    [Fact]
    public void Agency_data_from_the_package_is_stored_and_an_empty_value_keeps_the_earlier_one()
    {
        var live = "306";
        Java.Answer(AgencyField, _ => live);

        Assert.True(PlatformTools.HadAgency());
        PlatformTools.InitAgencyInfo();
        Assert.Equal("306", PlatformTools.GetAgencyInfo());

        // The answer lambda captures the variable, so this assignment changes what the next Java
        // read returns.
        live = string.Empty;
        PlatformTools.InitAgencyInfo();
        Assert.False(PlatformTools.HadAgency());
        Assert.Equal(string.Empty, PlatformTools.AgencyInfo());
        Assert.Equal("306", PlatformTools.GetAgencyInfo());
        Assert.Equal(306, PlatformTools.GetRecommendID());
    }
}
