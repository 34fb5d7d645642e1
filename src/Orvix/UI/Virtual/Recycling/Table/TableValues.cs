/*
 * Turns cell values into text and orders them for sorting, guided by the column's declared type
 * but also by the value's actual type, since the two may differ. Format settles null, strings and
 * booleans first, then enum and whole-number columns, then falls back to invariant formatting.
 * Compare tries numbers, then booleans, then ordinal text.
 */
using System.Globalization;

namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>How table values show and compare: culture-invariant, empty values first.</summary>
public static class TableValues
{
    public static string Format(object? value, IColumnInfo column)
    {
        ArgumentNullException.ThrowIfNull(column);
        switch (value)
        {
            case null:
                return string.Empty;
            case string s:
                return s;
            case bool b:
                return b ? "true" : "false";
        }

        // Covers enum members stored as numbers; a value that is already an enum falls through to
        // its own ToString.
        if (column.ValueType == TableValueType.EnumValue && column.EnumValueType is { IsEnum: true } enumType && IsWhole(value))
        {
            var member = Enum.ToObject(enumType, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // A number without a named member is still shown, as the enum's own text: 7 gives "7"
            // in a plain enum that lacks it.
            return Enum.GetName(enumType, member) ?? Convert.ToString(member, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        // Writes out all digits of a whole double where default formatting may use an exponent:
        // 1E+16 shows as 10000000000000000. 2.5 falls through and keeps its fraction.
        if (column.ValueType is TableValueType.Int or TableValueType.Long && value is double d && d == Math.Floor(d))
        {
            return ((long)d).ToString(CultureInfo.InvariantCulture);
        }

        return value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString() ?? string.Empty;
    }

    public static int Compare(object? a, object? b, TableValueType type)
    {
        if (a is null || b is null)
        {
            return a is null ? (b is null ? 0 : -1) : 1;
        }

        // Both values must convert, otherwise the pair is compared as text. In an Int column "9"
        // comes before "10"; in a String column ordinal order puts "10" first.
        if (type is TableValueType.Int or TableValueType.Long or TableValueType.Float or TableValueType.Double or TableValueType.EnumValue
            && TryNumber(a, out var x) && TryNumber(b, out var y))
        {
            return x.CompareTo(y);
        }

        if (a is bool p && b is bool q)
        {
            return p.CompareTo(q);
        }

        return string.CompareOrdinal(Convert.ToString(a, CultureInfo.InvariantCulture), Convert.ToString(b, CultureInfo.InvariantCulture));
    }

    private static bool IsWhole(object value) => value is int or long or short or byte or sbyte or ushort or uint || (value is double d && d == Math.Floor(d));

    /// <summary>
    /// Strings parse with a point as decimal separator and no thousands separators, so "1.5"
    /// converts and "1,000" does not. Booleans and boxed enum values are not numbers here.
    /// </summary>
    private static bool TryNumber(object value, out double number)
    {
        switch (value)
        {
            case double d:
                number = d;
                return true;
            case float f:
                number = f;
                return true;
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return true;
            case string s:
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out number);
            default:
                number = 0;
                return false;
        }
    }
}
