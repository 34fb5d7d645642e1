/*
 * Turns the text of a .po file into a list of PoEntry, in file order. Parse walks the lines, sorts
 * each into comment, string continuation or keyword, and decodes the quoted part with Unquote. A
 * PoEntryBuilder carries the open message between lines and enforces keyword order, while Parse
 * owns the result list and the map of keys already seen. Faults from both classes go through
 * Error, and the first one ends the parse.
 */
using System.Globalization;
using System.Text;

namespace Orvix.Pack;

/// <summary>
/// Reads gettext .po text: comments and flags, msgctxt, msgid, msgid_plural, msgstr and msgstr[n], strings split over
/// lines and C escapes. Faults (a keyword out of place, a bad escape, a duplicate message, plural forms with gaps)
/// are errors naming the file and line, since a silently dropped message would show untranslated on a phone.
/// </summary>
public static class PoParser
{
    /// <summary>
    /// Text without messages gives an empty list. A leading byte order mark must already be gone,
    /// as GameCatalogues.Read ensures, because Trim does not remove it and the first line would not
    /// be recognised.
    /// </summary>
    public static IReadOnlyList<PoEntry> Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<PoEntry>();
        // Maps each CatalogueKey to the line where its message starts, so that a duplicate can be
        // reported with the place of the first definition.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var builder = new PoEntryBuilder(source);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (line[0] == '#')
            {
                // Obsolete messages ("#~") and previous originals ("#|") are history, not catalogue content.
                if (line.StartsWith("#,", StringComparison.Ordinal))
                {
                    // A flag line belongs to the message after it. Without this flush the flag
                    // would mark the message still open, and be cleared along with it.
                    builder.FlushIfComplete(entries, seen);
                    // "#, c-format, fuzzy" splits into two flags, and trimming lets the second
                    // match. The |= keeps a fuzzy flag when another flag line follows before the
                    // message.
                    builder.Fuzzy |= line[2..].Split(',').Any(f => string.Equals(f.Trim(), "fuzzy", StringComparison.Ordinal));
                }

                continue;
            }

            if (line[0] == '"')
            {
                builder.Continue(Unquote(line, source, lineNumber), lineNumber);
                continue;
            }

            var space = line.IndexOfAny([' ', '\t']);
            if (space < 0)
            {
                throw Error(source, lineNumber, $"a keyword without a string: {line}");
            }

            var keyword = line[..space];
            var value = Unquote(line[space..].Trim(), source, lineNumber);
            builder.Start(keyword, value, lineNumber, entries, seen);
        }

        // Nothing follows the last message to flush it. Finish, unlike FlushIfComplete, also
        // rejects a message that has an id but no msgstr.
        builder.Finish(entries, seen);
        return entries;
    }

    /// <summary>
    /// Returns the content between the outer quotes with its escapes decoded; a pair of quotes with
    /// nothing inside gives an empty string, as the header's msgid needs.
    /// </summary>
    private static string Unquote(string quoted, string source, int line)
    {
        // The length test catches a single quote character, which would otherwise count as both
        // the opening and the closing one.
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
        {
            throw Error(source, line, $"a string must stand in double quotes: {quoted}");
        }

        var body = quoted.AsSpan(1, quoted.Length - 2);
        var result = new StringBuilder(body.Length);
        for (var i = 0; i < body.Length; i++)
        {
            var c = body[i];
            // Escaped quotes are consumed in the switch below, so a quote seen here is bare.
            if (c == '"')
            {
                throw Error(source, line, "an unescaped double quote inside a string");
            }

            if (c != '\\')
            {
                result.Append(c);
                continue;
            }

            // Moves from the backslash to the character that selects the escape; the loop's own
            // i++ then steps past it.
            if (++i >= body.Length)
            {
                throw Error(source, line, "a string ends with a lone backslash");
            }

            switch (body[i])
            {
                case 'n': result.Append('\n'); break;
                case 't': result.Append('\t'); break;
                case 'r': result.Append('\r'); break;
                case 'a': result.Append('\a'); break;
                case 'b': result.Append('\b'); break;
                case 'f': result.Append('\f'); break;
                case 'v': result.Append('\v'); break;
                case '\\': result.Append('\\'); break;
                case '"': result.Append('"'); break;
                case '\'': result.Append('\''); break;
                case '?': result.Append('?'); break;
                case >= '0' and <= '7':
                    var octalEnd = i;
                    // Takes one to three octal digits, the first at i itself. "\101" reads "101",
                    // which is 65, or 'A'.
                    while (octalEnd < body.Length && octalEnd - i < 3 && body[octalEnd] is >= '0' and <= '7')
                    {
                        octalEnd++;
                    }

                    result.Append((char)Convert.ToInt32(body[i..octalEnd].ToString(), 8));
                    // Stops on the last digit used, because the loop's i++ moves on to the next
                    // character.
                    i = octalEnd - 1;
                    break;
                case 'x':
                    var hexEnd = i + 1;
                    // The digits begin after the 'x', at i + 1, and at most two are taken: "\x41B"
                    // gives 'A' followed by a plain 'B'.
                    while (hexEnd < body.Length && hexEnd - i <= 2 && char.IsAsciiHexDigit(body[hexEnd]))
                    {
                        hexEnd++;
                    }

                    if (hexEnd == i + 1)
                    {
                        throw Error(source, line, "\\x without hexadecimal digits");
                    }

                    result.Append((char)int.Parse(body[(i + 1)..hexEnd], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i = hexEnd - 1;
                    break;
                default:
                    throw Error(source, line, $"unknown escape \\{body[i]}");
            }
        }

        return result.ToString();
    }

    /// <summary>
    /// Gives parser and builder faults one form, "source:line: message", with 1-based line numbers.
    /// </summary>
    internal static PackException Error(string source, int line, string message) =>
        new($"{source}:{line.ToString(CultureInfo.InvariantCulture)}: {message}");
}
