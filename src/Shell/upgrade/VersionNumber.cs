using System.Globalization;

namespace Runtime;

/// <summary>
/// A three-part dotted version (major.sub.patch) compared numerically part by part, so 1.10.0 is above 1.9.9.
/// Equality of the objects themselves stays identity; the operators compare the numbers.
/// </summary>
#pragma warning disable CS0660, CS0661 // == compares the numbers while Equals stays identity, as the callers expect.
public class VersionNumber
#pragma warning restore CS0660, CS0661
{
    public int marjor;
    public int sub;
    public int patch;

    public VersionNumber()
    {
    }

    public VersionNumber(string text)
    {
        Init(text);
    }

    /// <summary>
    /// Reads "a.b.c". Text with another number of parts leaves the numbers as they were; a part that is not a number
    /// throws.
    /// </summary>
    public void Init(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('.');
        if (parts.Length != 3)
        {
            return;
        }

        var numbers = new int[3];
        for (var i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new FormatException($"The version \"{text}\" has a part \"{parts[i]}\" that is not a number.");
            }
        }

        marjor = numbers[0];
        sub = numbers[1];
        patch = numbers[2];
    }

    /// <summary>
    /// True for exactly three dotted non-negative integers of ASCII digits that fit a 32-bit number ("1.0.12"); a
    /// version from a server must pass this before it names a file or a URL.
    /// </summary>
    public static bool IsValid(string? text)
    {
        if (text is null)
        {
            return false;
        }

        var parts = text.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length is > 0 and <= 10 && p.All(char.IsAsciiDigit)
            && long.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture) <= int.MaxValue);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", marjor, sub, patch);

    public void IncreamPatchNumber() => patch++;

    public void IncreamSubNumber() => sub++;

    public void IncreamMarjorNumber() => marjor++;

    public void DecreamPatchNumber() => patch = Math.Max(0, patch - 1);

    public void DecreamSubNumber() => sub = Math.Max(0, sub - 1);

    public void DecreamMarjorNumber() => marjor = Math.Max(0, marjor - 1);

    public static bool operator >(VersionNumber a, VersionNumber b)
    {
        Present(a, b);
        if (a.marjor != b.marjor)
        {
            return a.marjor > b.marjor;
        }

        return a.sub != b.sub ? a.sub > b.sub : a.patch > b.patch;
    }

    public static bool operator ==(VersionNumber a, VersionNumber b)
    {
        Present(a, b);
        return a.marjor == b.marjor && a.sub == b.sub && a.patch == b.patch;
    }

    public static bool operator !=(VersionNumber a, VersionNumber b) => !(a == b);

    public static bool operator <(VersionNumber a, VersionNumber b) => !(a > b) && !(a == b);

    public static bool operator >=(VersionNumber a, VersionNumber b) => !(a < b);

    public static bool operator <=(VersionNumber a, VersionNumber b) => !(a > b);

    private static void Present(VersionNumber? a, VersionNumber? b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
    }
}
