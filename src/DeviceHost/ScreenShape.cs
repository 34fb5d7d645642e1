using System.Globalization;

namespace Orvix.DeviceHost;

/// <summary>
/// The desktop phone's screen in pixels, written "WIDTHxHEIGHT" ("1080x2400"; a width above the height is a phone
/// held sideways). Sizes outside what phones and tablets have are refused, so a typo never opens a 0 x 0 or a
/// 100000-pixel screen.
/// </summary>
public readonly record struct ScreenShape(int Width, int Height)
{
    public const int MinSide = 240;
    public const int MaxSide = 4096;

    public static ScreenShape Default { get; } = new(720, 1280);

    /// <summary>Reads "WxH"; a malformed or out-of-range size throws <see cref="FormatException"/> naming <paramref name="where"/>.</summary>
    public static ScreenShape Parse(string? text, string where)
    {
        var parts = (text ?? string.Empty).Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            throw new FormatException(where + " needs a screen size written WIDTHxHEIGHT in pixels, e.g. 1080x2400, not \"" + text + "\"");
        }

        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
        {
            throw new FormatException(where + ": " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)
                + " is not a phone screen; each side must be " + MinSide.ToString(CultureInfo.InvariantCulture) + " to "
                + MaxSide.ToString(CultureInfo.InvariantCulture) + " pixels");
        }

        return new ScreenShape(width, height);
    }

    public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The part of a <paramref name="width"/> x <paramref name="height"/> screen (y down) that a cut-out of
    /// <paramref name="notch"/> pixels leaves: below it in portrait, right of it in landscape (turned to the left).
    /// </summary>
    public static Rect SafeArea(int width, int height, float notch)
    {
        if (notch <= 0f)
        {
            return new Rect(0f, 0f, width, height);
        }

        return height >= width
            ? new Rect(0f, notch, width, Math.Max(0f, height - notch))
            : new Rect(notch, 0f, Math.Max(0f, width - notch), height);
    }
}
