using System.Text;
using Orvix;
using Orvix.Assets;

namespace Runtime;

/// <summary>Small helpers for the Lua screens.</summary>
public static class CommonUtils
{
    /// <summary>
    /// The width of <paramref name="text"/> in pixels: the sum of the advances <paramref name="font"/> gives each
    /// character at that size and style, once it has been asked to prepare them. A character outside the BMP counts
    /// once, as the font sees it.
    /// </summary>
    public static int CalculateTextLengh(string? text, Font font, int fontSize, FontStyle fontStyle)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        font.RequestCharactersInTexture(text, fontSize, fontStyle);
        var width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (font.GetCharacterInfo(rune.Value, out var info, fontSize, fontStyle))
            {
                width += info.advance;
            }
        }

        return width;
    }
}
