/*
 * Checks the three-part VersionNumber: parsing, the comparison operators and the single-step
 * changes to its middle part.
 */
using Runtime;

namespace Shell.Tests.Upgrade;

public sealed class VersionNumberTests
{
    /// <summary>
    /// A wrong part count gives 0.0.0 instead of an exception. Each part is parsed as an integer,
    /// so spaces and signs are accepted and "-0" becomes 0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "0.0.0")]
    [InlineData("1.2.3.4", "0.0.0")]
    [InlineData("1. 2 .3", "1.2.3")]
    [InlineData("+1.-0.7", "1.0.7")]
    public void Parsing_keeps_three_part_numbers_only(string text, string expected) =>
        Assert.Equal(expected, new VersionNumber(text).ToString());

    [Fact]
    public void Init_with_the_wrong_part_count_keeps_the_previous_numbers_and_bad_parts_throw()
    {
        var v = new VersionNumber("3.4.5");
        // Init returns without touching the numbers when the count is wrong, whereas a part that
        // is not a number throws.
        v.Init("1.2");
        Assert.Equal("3.4.5", v.ToString());
        Assert.Throws<FormatException>(() => new VersionNumber("1.x.3"));
    }

    /// <summary>
    /// The larger part has more digits in three of these cases, so comparing text would give the
    /// wrong order.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("2.0.0", "1.99.99", 1)]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("1.0.5", "1.0.5", 0)]
    public void Operators_compare_part_by_part_as_numbers(string a, string b, int sign)
    {
        var (x, y) = (new VersionNumber(a), new VersionNumber(b));
        Assert.Equal(sign > 0, x > y);
        Assert.Equal(sign < 0, x < y);
        Assert.Equal(sign == 0, x == y);
        Assert.Equal(sign != 0, x != y);
        Assert.Equal(sign >= 0, x >= y);
        Assert.Equal(sign <= 0, x <= y);
    }

    [Fact]
    public void Equal_numbers_are_still_distinct_objects_and_steps_do_not_carry()
    {
        var (a, b) = (new VersionNumber("1.0.7"), new VersionNumber("1.0.7"));
        Assert.True(a == b);
        // The operators compare the numbers, but Equals still compares references, so collections
        // that rely on Equals treat these two as different.
        Assert.False(a.Equals(b));
        // The middle part is 0 and stays there: nothing is borrowed from the first part. Upwards,
        // 9 becomes 10 without carrying.
        a.DecreamSubNumber();
        Assert.Equal("1.0.7", a.ToString());
        var c = new VersionNumber("1.9.7");
        c.IncreamSubNumber();
        Assert.Equal("1.10.7", c.ToString());
    }
}
