/*
 * Reads .proto source from front to back in one pass and returns the whole token list, closed by
 * an End token. Tokenize skips blanks and comments, then picks the kind of token from the next
 * character and hands numbers and strings to their own readers. These methods share pos, line and
 * lineStart, and whoever steps over a newline must update the last two, or later error positions
 * drift. Malformed input throws an error built by Error, so no partial list is returned.
 */
using System.Globalization;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf.Protoc;

internal enum TokenKind
{
    /// <summary>
    /// Keywords come out as Identifier, and a sign is a Symbol of its own, so "-5" makes two
    /// tokens.
    /// </summary>
    End, Identifier, Integer, Float, String, Symbol,
}

/// <summary>
/// For a string, Text is the decoded content without quotes and Bytes the exact bytes; other kinds
/// keep their source spelling, so "0x1F" is not yet evaluated, and leave Bytes null.
/// </summary>
internal readonly record struct ProtoToken(TokenKind Kind, string Text, int Line, int Column, byte[]? Bytes = null);

/// <summary>Splits .proto text into tokens; errors carry "file:line:column:" like a compiler's.</summary>
internal sealed class ProtoLexer
{
    private readonly string src;
    private readonly string file;
    private int pos;
    private int line = 1;
    /// <summary>
    /// Index of the current line's first character; pos - lineStart + 1 gives a column counted from
    /// 1, with a tab as one column.
    /// </summary>
    private int lineStart;

    public ProtoLexer(string source, string fileName)
    {
        src = source;
        file = fileName;
    }

    /// <summary>
    /// Returns the error instead of throwing it, so the caller's own throw ends its code path.
    /// </summary>
    public LuaScriptError Error(int atLine, int atColumn, string message) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{file}:{atLine}:{atColumn}: {message}"));

    public List<ProtoToken> Tokenize()
    {
        var tokens = new List<ProtoToken>();
        while (true)
        {
            // Has to run before the column is taken, as it can move both pos and lineStart.
            SkipSpaceAndComments();
            int col = pos - lineStart + 1;
            if (pos >= src.Length)
            {
                tokens.Add(new ProtoToken(TokenKind.End, "<eof>", line, col));
                return tokens;
            }
            char c = src[pos];
            if (char.IsAsciiLetter(c) || c == '_')
            {
                int start = pos;
                while (pos < src.Length && (char.IsAsciiLetterOrDigit(src[pos]) || src[pos] == '_'))
                {
                    pos++;
                }

                tokens.Add(new ProtoToken(TokenKind.Identifier, src[start..pos], line, col));
            }
            else if (char.IsAsciiDigit(c) || (c == '.' && pos + 1 < src.Length && char.IsAsciiDigit(src[pos + 1])))
            {
                // A dot opens a number only if a digit follows: ".5" is one Float, while the dot
                // in "foo.Bar" is a Symbol.
                tokens.Add(Number(col));
            }
            else if (c is '"' or '\'')
            {
                tokens.Add(StringLiteral(col));
            }
            else
            {
                // Any other character becomes a Symbol without complaint, so rejecting a stray one
                // is left to whoever reads the tokens.
                pos++;
                tokens.Add(new ProtoToken(TokenKind.Symbol, c.ToString(), line, col));
            }
        }
    }

    private void SkipSpaceAndComments()
    {
        while (pos < src.Length)
        {
            char c = src[pos];
            if (c == '\n')
            {
                pos++;
                line++;
                lineStart = pos;
            }
            else if (char.IsWhiteSpace(c))
            {
                pos++;
            }
            else if (c == '/' && pos + 1 < src.Length && src[pos + 1] == '/')
            {
                // Stops at the newline without consuming it, so that the outer loop counts the
                // line.
                while (pos < src.Length && src[pos] != '\n')
                {
                    pos++;
                }
            }
            else if (c == '/' && pos + 1 < src.Length && src[pos + 1] == '*')
            {
                // Saved because the loop moves on, and an unterminated comment is reported where
                // it began.
                int startLine = line, startCol = pos - lineStart + 1;
                pos += 2;
                while (pos + 1 < src.Length && !(src[pos] == '*' && src[pos + 1] == '/'))
                {
                    if (src[pos] == '\n')
                    {
                        line++;
                        lineStart = pos + 1;
                    }
                    pos++;
                }
                if (pos + 1 >= src.Length)
                {
                    throw Error(startLine, startCol, "unterminated comment");
                }
                pos += 2;
            }
            else
            {
                return;
            }
        }
    }

    private ProtoToken Number(int col)
    {
        int start = pos;
        bool isFloat = false;
        if (src[pos] == '0' && pos + 1 < src.Length && (src[pos + 1] | 0x20) == 'x')
        {
            pos += 2;
            while (pos < src.Length && Uri.IsHexDigit(src[pos]))
            {
                pos++;
            }
        }
        else
        {
            while (pos < src.Length && (char.IsAsciiDigit(src[pos]) || src[pos] == '.'))
            {
                isFloat |= src[pos] == '.';
                pos++;
            }
            // An exponent makes a Float even without a dot, as in "1e5".
            if (pos < src.Length && (src[pos] | 0x20) == 'e')
            {
                isFloat = true;
                pos++;
                if (pos < src.Length && src[pos] is '+' or '-')
                {
                    pos++;
                }

                while (pos < src.Length && char.IsAsciiDigit(src[pos]))
                {
                    pos++;
                }
            }
        }
        // A number must not run into a name: "12ab" fails with "malformed number '12a'", quoting
        // up to the first offending character.
        if (pos < src.Length && (char.IsAsciiLetter(src[pos]) || src[pos] == '_'))
        {
            throw Error(line, col, "malformed number '" + src[start..(pos + 1)] + "'");
        }
        return new ProtoToken(isFloat ? TokenKind.Float : TokenKind.Integer, src[start..pos], line, col);
    }

    /// <summary>
    /// Content is gathered as bytes because escapes such as \xFF can produce data that is not valid
    /// UTF-8, which a bytes field may hold.
    /// </summary>
    private ProtoToken StringLiteral(int col)
    {
        char quote = src[pos++];
        var bytes = new List<byte>();
        Span<byte> utf8 = stackalloc byte[4];
        while (true)
        {
            if (pos >= src.Length || src[pos] == '\n')
            {
                throw Error(line, col, "unfinished string");
            }
            char c = src[pos++];
            if (c == quote)
            {
                break;
            }
            if (c != '\\')
            {
                // A surrogate pair is joined into one code point, giving a single four-byte
                // sequence.
                int n = new Rune(char.IsSurrogate(c) && pos < src.Length ? char.ConvertToUtf32(c, src[pos++]) : c).EncodeToUtf8(utf8);
                bytes.AddRange(utf8[..n].ToArray());
                continue;
            }
            if (pos >= src.Length)
            {
                throw Error(line, col, "unfinished string");
            }
            char e = src[pos++];
            switch (e)
            {
                case 'n': bytes.Add(10); break;
                case 'r': bytes.Add(13); break;
                case 't': bytes.Add(9); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x' or 'X':
                    int h = 0, k = 0;
                    // Takes at most two digits, so "\x41B" is the byte 0x41 followed by the letter
                    // B.
                    while (k < 2 && pos < src.Length && Uri.IsHexDigit(src[pos])) { h = (h * 16) + Convert.ToInt32(src[pos++].ToString(), 16); k++; }
                    if (k == 0)
                    {
                        throw Error(line, col, "invalid escape in string");
                    }

                    bytes.Add((byte)h);
                    break;
                case >= '0' and <= '7':
                    // The first digit is already in e, hence the count starts at 1 and at most two
                    // more follow: "\101" is 65.
                    int o = e - '0', m = 1;
                    while (m < 3 && pos < src.Length && src[pos] is >= '0' and <= '7') { o = (o * 8) + (src[pos++] - '0'); m++; }
                    bytes.Add((byte)o);
                    break;
                case 'u':
                    if (pos + 4 > src.Length || !int.TryParse(src.AsSpan(pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp))
                    {
                        throw Error(line, col, "invalid escape in string");
                    }

                    pos += 4;
                    int un = new Rune(cp).EncodeToUtf8(utf8);
                    bytes.AddRange(utf8[..un].ToArray());
                    break;
                // Covers the escaped quotes and backslash, and an unknown escape simply loses its
                // backslash: "\q" gives q.
                default: bytes.Add((byte)e); break;
            }
        }
        byte[] raw = bytes.ToArray();
        // Decoding replaces invalid sequences in Text, so only Bytes is exact for binary content.
        return new ProtoToken(TokenKind.String, Encoding.UTF8.GetString(raw), line, col, raw);
    }
}
