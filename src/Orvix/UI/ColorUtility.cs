/*
 * Converts between colours and their HTML text. Parsing trims the text, then treats anything
 * without a leading hash as a colour name and the rest as 3, 4, 6 or 8 hex digits. The public
 * parser wraps the internal one, which works on a span and yields Color32, and swaps in white on
 * failure.
 */
using System.Globalization;

namespace Orvix.UI;

/// <summary>HTML colour strings: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and the common colour names.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Names match in any case. As in CSS, green is the half-strength (0, 128, 0) and lime the full
    /// (0, 255, 0).
    /// </summary>
    private static readonly Dictionary<string, Color32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["white"] = new(255, 255, 255, 255),
        ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
    };

    public static bool TryParseHtmlString(string? htmlString, out Color color)
    {
        // A null string becomes an empty span here, so it fails like blank text instead of
        // throwing.
        var ok = TryParse(htmlString.AsSpan(), out var parsed);
        color = ok ? parsed : Color.white;
        return ok;
    }

    /// <summary>"RRGGBB" in capitals, without the hash.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        // X2 pads to two digits, so a channel of 10 is written 0A and the result always has six
        // characters.
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    internal static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        // Set first so that each failing return leaves the default colour.
        color = default;
        text = text.Trim();
        if (text.Length == 0)
        {
            return false;
        }

        // Hex digits need the hash: "FF0000" is looked up as a name and fails.
        if (text[0] != '#')
        {
            var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
            return lookup.TryGetValue(text, out color);
        }

        var hex = text[1..];
        // Nibble does no checking of its own, so each character must be proved a hex digit before
        // the switch.
        foreach (var ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }

        switch (hex.Length)
        {
            case 3 or 4:
                // "#F80" gives (255, 136, 0) with alpha 255, since a missing alpha digit means
                // opaque.
                color = new Color32(Short(hex[0]), Short(hex[1]), Short(hex[2]), hex.Length == 4 ? Short(hex[3]) : (byte)255);
                return true;
            case 6 or 8:
                color = new Color32(Long(hex, 0), Long(hex, 2), Long(hex, 4), hex.Length == 8 ? Long(hex, 6) : (byte)255);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Multiplying by 17 repeats the digit, so 8 becomes 0x88, or 136, and F reaches the full 255.
    /// </summary>
    private static byte Short(char ch) => (byte)(Nibble(ch) * 17);

    /// <summary>
    /// The first digit is the high half: "A5" gives 10 * 16 + 5 = 165.
    /// </summary>
    private static byte Long(ReadOnlySpan<char> hex, int at) => (byte)((Nibble(hex[at]) << 4) | Nibble(hex[at + 1]));

    /// <summary>
    /// Setting bit 0x20 lowers a capital letter, so 'B' and 'b' both give 11.
    /// </summary>
    private static int Nibble(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;
}
