/*
 * Scans a label's string once, left to right, and adds one StyledChar per code point to a list the
 * caller owns. At each '<' Parse asks TryTag for the tag's kind, value and end, then decides
 * itself whether the tag can apply: colours and sizes go on small stacks, bold and italic are
 * counted. An applied tag adds no output; a refused one yields just its '<', and the scan goes on
 * at the next character. Strip runs the same Parse and keeps the code points, so both agree on
 * what is markup.
 */
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>
/// Turns label text into styled code points. With markup on, &lt;color=…&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=…&gt;
/// (and their closing tags) style what they enclose; anything that is not a well-formed tag of those kinds, or a
/// closing tag with nothing open, is shown literally, so a stray "&lt;" in a chat line is never swallowed.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Greatest distance from '&lt;' to its '&gt;', so a tag may be 65 characters long with both
    /// brackets.
    /// </summary>
    private const int MaxTagLength = 64;

    public static void Parse(ReadOnlySpan<char> text, bool markup, int baseSize, FontStyle baseStyle, List<StyledChar> output)
    {
        output.Clear();
        // Each kind of tag has its own stack or counter, so tags of different kinds may close in
        // any order. Sixteen colours and sixteen sizes can be open at once; a tag opened beyond
        // that is refused and shown as text.
        Span<Color32> colors = stackalloc Color32[16];
        Span<int> sizes = stackalloc int[16];
        var colorDepth = 0;
        var sizeDepth = 0;
        var bold = 0;
        var italic = 0;

        for (var i = 0; i < text.Length;)
        {
            if (markup && text[i] == '<' && TryTag(text, i, out var tagEnd, out var tag, out var value, out var closing))
            {
                var handled = true;
                switch (tag)
                {
                    case TagKind.Color when !closing && ColorUtility.TryParse(value, out var c) && colorDepth < colors.Length:
                        colors[colorDepth++] = c;
                        break;
                    case TagKind.Color when closing && colorDepth > 0:
                        colorDepth--;
                        break;
                    case TagKind.Size when !closing && TryParseSize(value, out var s) && sizeDepth < sizes.Length:
                        sizes[sizeDepth++] = s;
                        break;
                    case TagKind.Size when closing && sizeDepth > 0:
                        sizeDepth--;
                        break;
                    // A count rather than a flag lets bold nest: two opened and one closed leave
                    // 1, so the text stays bold. A close at 0 falls through to the default case
                    // and is shown.
                    case TagKind.Bold when !closing || bold > 0:
                        bold += closing ? -1 : 1;
                        break;
                    case TagKind.Italic when !closing || italic > 0:
                        italic += closing ? -1 : 1;
                        break;
                    default:
                        handled = false;
                        break;
                }

                if (handled)
                {
                    i = tagEnd;
                    continue;
                }
            }

            var codepoint = (int)text[i];
            var units = 1;
            // A surrogate pair becomes one entry and moves the scan by two units; an unpaired
            // surrogate is passed on as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                units = 2;
            }

            var style = baseStyle;
            if (bold > 0)
            {
                style |= FontStyle.Bold;
            }

            if (italic > 0)
            {
                style |= FontStyle.Italic;
            }

            output.Add(new StyledChar
            {
                Codepoint = codepoint,
                Size = sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize,
                Style = style,
                Color = colorDepth > 0 ? colors[colorDepth - 1] : default,
                HasColor = colorDepth > 0,
                SizedByMarkup = sizeDepth > 0,
                SourceIndex = i,
            });
            i += units;
        }
    }

    /// <summary>The text with every markup tag that <see cref="Parse"/> would apply removed.</summary>
    public static string Strip(ReadOnlySpan<char> text)
    {
        var chars = new List<StyledChar>(text.Length);
        // The base size and style given here do not matter, as only the code points are read back.
        Parse(text, markup: true, 1, FontStyle.Normal, chars);
        var builder = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            builder.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return builder.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> text, int start, out int end, out TagKind tag, out ReadOnlySpan<char> value, out bool closing)
    {
        end = 0;
        tag = TagKind.None;
        value = default;
        closing = false;
        // The first '>' ends the tag even if another '<' comes before it. The body then matches no
        // name, the first '<' is shown, and the scan tries the later '<' on its own.
        var after = text[(start + 1)..].IndexOf('>');
        if (after < 0)
        {
            return false;
        }

        var close = start + 1 + after;
        if (close - start > MaxTagLength)
        {
            return false;
        }

        var body = text.Slice(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }

        var equals = body.IndexOf('=');
        var name = equals < 0 ? body : body[..equals];
        if (equals >= 0)
        {
            if (closing)
            {
                return false;
            }

            // Outer spaces go first, then quotes, so a value written with or without double quotes
            // reads the same.
            value = body[(equals + 1)..].Trim().Trim('"');
            if (value.IsEmpty)
            {
                return false;
            }
        }

        // The match is exact: a capital letter or a space around the name makes it unknown.
        tag = name switch
        {
            "color" => TagKind.Color,
            "size" => TagKind.Size,
            "b" => TagKind.Bold,
            "i" => TagKind.Italic,
            _ => TagKind.None,
        };
        var needsValue = tag is TagKind.Color or TagKind.Size;
        // An opening colour or size must have a value, and an opening bold or italic must have
        // none.
        if (tag == TagKind.None || (!closing && needsValue != (equals >= 0)))
        {
            return false;
        }

        end = close + 1;
        return true;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+20" and "50%" fail; the range is 1 to 1000.
    /// </summary>
    private static bool TryParseSize(ReadOnlySpan<char> value, out int size) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size)
        && size is > 0 and <= 1000;

    private enum TagKind
    {
        None,
        Color,
        Size,
        Bold,
        Italic,
    }
}
