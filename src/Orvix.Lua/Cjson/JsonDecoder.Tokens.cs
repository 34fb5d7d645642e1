/*
 * Splits JSON text into tokens for the decoder. Each call to Next skips whitespace and, if
 * allowed, comments, then reads one token from pos and leaves its kind in type, its start in index
 * and its value in text, integer, number or isInteger. Errors are not thrown here: Fail turns them
 * into an Error token with a position and message for the caller to report. Strings without
 * escapes point into the input, others into the scratch buffer, so a string token must be used
 * before the next one is read.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

internal sealed unsafe partial class JsonDecoder
{
    /// <summary>
    /// The members stand in the same order as TokenNames, so a change to one list needs the same
    /// change in the other.
    /// </summary>
    private enum Token
    {
        ObjectBegin, ObjectEnd, ArrayBegin, ArrayEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Unknown,
    }

    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
        "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    private void Next()
    {
        while (pos < size && data[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            pos++;
        }
        // With comments disabled, the slash falls through to the invalid token case below. A false
        // result means SkipComments has already set the error token.
        if (pos < size && data[pos] == '/' && cfg->AllowComment != 0 && !SkipComments())
        {
            return;
        }
        // Taken after the skipping, so errors point at the token itself and not at the blanks
        // before it.
        index = pos;
        if (pos >= size)
        {
            // pos is not moved, so further calls keep giving End.
            type = Token.End;
            return;
        }
        byte c = data[pos];
        switch (c)
        {
            case (byte)'{': type = Token.ObjectBegin; pos++; return;
            case (byte)'}': type = Token.ObjectEnd; pos++; return;
            case (byte)'[': type = Token.ArrayBegin; pos++; return;
            case (byte)']': type = Token.ArrayEnd; pos++; return;
            case (byte)':': type = Token.Colon; pos++; return;
            case (byte)',': type = Token.Comma; pos++; return;
            case (byte)'"': ScanString(); return;
        }
        if (c == '-' || (c >= '0' && c <= '9'))
        {
            // ScanNumber accepts more than JSON does, so forbidden forms must be caught before it
            // runs. With the setting off 012 is an error; with it on it reads as the integer 12.
            if (cfg->DecodeInvalidNumbers == 0 && IsInvalidNumber())
            {
                Fail(pos, "invalid number");
                return;
            }
            ScanNumber();
        }
        else if (Matches("true"u8))
        {
            // isInteger doubles as the boolean's value. What follows the word is not checked here:
            // "truex" gives a Boolean, and the x then fails as the next token.
            type = Token.Boolean;
            isInteger = true;
            pos += 4;
        }
        else if (Matches("false"u8))
        {
            type = Token.Boolean;
            isInteger = false;
            pos += 5;
        }
        else if (Matches("null"u8))
        {
            type = Token.Null;
            pos += 4;
        }
        else if (cfg->DecodeInvalidNumbers != 0 && IsInvalidNumber())
        {
            // Only what is known to be a non-JSON number goes to the number scanner, so other junk still reads
            // as "invalid token" rather than "invalid number".
            ScanNumber();
        }
        else
        {
            Fail(pos, "invalid token");
        }
    }

    // Comments stand wherever whitespace may, several in a row; false when one never closes (the token is then
    // that error). A line comment ends at LF, so CRLF ends it too.
    private bool SkipComments()
    {
        // Needs two bytes to recognise a comment, so a lone slash at the end of the text is left
        // for Next to reject.
        while (pos + 1 < size && data[pos] == '/')
        {
            byte kind = data[pos + 1];
            if (kind == '/')
            {
                // The search starts after the two slashes, so nl is relative to pos + 2. For "//a"
                // followed by LF and 1, nl is 1 and pos becomes 4, the digit. Without an LF the
                // comment runs to the end of the text.
                int nl = new ReadOnlySpan<byte>(data + pos + 2, size - pos - 2).IndexOf((byte)'\n');
                pos = nl < 0 ? size : pos + 2 + nl + 1;
            }
            else if (kind == '*')
            {
                int close = new ReadOnlySpan<byte>(data + pos + 2, size - pos - 2).IndexOf("*/"u8);
                if (close < 0)
                {
                    // Reported where the search for its end gave up: the end of the text.
                    Fail(size, "unclosed multi-line comment");
                    return false;
                }
                pos += 2 + close + 2;
            }
            else
            {
                // A slash that opens no comment is not an error here; pos stays on it and Next
                // reports an invalid token.
                return true;
            }
            // Blanks are skipped again so that the loop can see a further comment, and so that
            // Next starts right on a token.
            while (pos < size && data[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                pos++;
            }
        }
        return true;
    }

    private void Fail(int at, string message)
    {
        type = Token.Error;
        index = at;
        error = message;
    }

    /// <summary>
    /// The length test comes first, so no byte past the end of the text is read.
    /// </summary>
    private bool Matches(ReadOnlySpan<byte> word) => size - pos >= word.Length && new ReadOnlySpan<byte>(data + pos, word.Length).SequenceEqual(word);

    /// <summary>
    /// The word must be lower-case letters, since setting bit 0x20 folds only the input: 'N' (0x4E)
    /// becomes 'n' (0x6E).
    /// </summary>
    private bool MatchesIgnoreCase(int at, string word)
    {
        if (size - at < word.Length)
        {
            return false;
        }
        for (int i = 0; i < word.Length; i++)
        {
            if ((data[at + i] | 0x20) != word[i])
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsDigit(byte b) => b >= '0' && b <= '9';

    /// <summary>
    /// Powers of ten up to 1e22 are exactly representable as doubles, which the quick path in
    /// ScanNumber depends on. The index is the exponent.
    /// </summary>
    private static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18,
        1e19, 1e20, 1e21, 1e22,
    ];

    // A leading plus, hexadecimal, leading zeros, infinity and NaN: numbers C's strtod reads but JSON forbids.
    private bool IsInvalidNumber()
    {
        // Only looks ahead and never moves pos. "0x1F", "-01", "+1" and "-inf" give true; "0",
        // "-5" and "0.5" give false, and so does a bare "-", which ScanNumber then rejects.
        int p = pos;
        if (p < size && data[p] == '+')
        {
            return true;
        }
        if (p < size && data[p] == '-')
        {
            p++;
        }
        if (p + 1 < size && data[p] == '0' && (data[p + 1] | 0x20) == 'x')
        {
            return true;
        }
        if (p + 1 < size && data[p] == '0' && IsDigit(data[p + 1]))
        {
            return true;
        }
        if (p < size && IsDigit(data[p]))
        {
            return false;
        }
        return MatchesIgnoreCase(p, "inf") || MatchesIgnoreCase(p, "nan");
    }

    // Reads as much as strtod would; text with neither fraction nor exponent that fits becomes an integer.
    private void ScanNumber()
    {
        int start = pos, p = pos;
        bool negative = false;
        if (p < size && data[p] is (byte)'-' or (byte)'+')
        {
            negative = data[p] == '-';
            p++;
        }
        // A hex digit must follow the prefix, directly or after a point. Otherwise, as in "0xg",
        // only the 0 is read as a number and the x is left for the next token.
        if (p + 2 < size && data[p] == '0' && (data[p + 1] | 0x20) == 'x' &&
            (Uri.IsHexDigit((char)data[p + 2]) || (data[p + 2] == '.' && p + 3 < size && Uri.IsHexDigit((char)data[p + 3]))))
        {
            ScanHex(p + 2, negative);
            return;
        }
        if (MatchesIgnoreCase(p, "inf"))
        {
            // The longer word is tried so that "infinity" is consumed whole; for "infin" only
            // three bytes are taken and the rest becomes the next token.
            pos = p + (MatchesIgnoreCase(p, "infinity") ? 8 : 3);
            SetDouble(negative ? double.NegativeInfinity : double.PositiveInfinity);
            return;
        }
        if (MatchesIgnoreCase(p, "nan"))
        {
            pos = p + 3;
            SkipNanPayload();
            // strtod keeps the sign it read: "NaN" is a positive NaN (unlike .NET's double.NaN), "-NaN" negative.
            SetDouble(BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000));
            return;
        }
        int digits = 0, fraction = 0, exponent = 0;
        ulong mantissa = 0;
        bool integral = true;
        while (p < size && IsDigit(data[p]))
        {
            // The sum may wrap on long input, but it is used only when there are at most 18
            // digits, or 15 with a fraction or exponent, where it cannot have wrapped.
            mantissa = unchecked((mantissa * 10) + (ulong)(data[p] - '0'));
            p++;
            digits++;
        }
        if (p < size && data[p] == '.')
        {
            integral = false;
            p++;
            while (p < size && IsDigit(data[p]))
            {
                mantissa = unchecked((mantissa * 10) + (ulong)(data[p] - '0'));
                p++;
                digits++;
                fraction++;
            }
        }
        // Catches a sign or point with no digit on either side, such as "-" or "+.", and reports
        // it at the start of the number.
        if (digits == 0)
        {
            Fail(start, "invalid number");
            return;
        }
        if (p < size && (data[p] | 0x20) == 'e')
        {
            int q = p + 1;
            bool negativeExponent = false;
            if (q < size && data[q] is (byte)'+' or (byte)'-')
            {
                negativeExponent = data[q] == '-';
                q++;
            }
            // An 'e' without digits after it is not part of the number, so p stays before it:
            // "1ex" reads as 1 and leaves "ex".
            if (q < size && IsDigit(data[q]))
            {
                integral = false;
                p = q;
                while (p < size && IsDigit(data[p]))
                {
                    // The cap keeps the int from overflowing on endless digits. It does not alter
                    // the result, because an exponent that large falls to double.Parse, which
                    // reads the text itself.
                    exponent = Math.Min((exponent * 10) + (data[p] - '0'), 100000);
                    p++;
                }
                exponent = negativeExponent ? -exponent : exponent;
            }
        }
        pos = p;
        var span = new ReadOnlySpan<byte>(data + start, p - start);
        if (integral && digits <= 18)
        {
            // Eighteen digits cannot overflow, so the common case needs no general parser.
            type = Token.Number;
            isInteger = true;
            integer = negative ? -(long)mantissa : (long)mantissa;
            return;
        }
        // The value is the mantissa times ten to this power. "1.25" has mantissa 125 and scale -2,
        // giving 125 / 100. "1e5" has scale 5 and gives 100000 as a float, since an exponent rules
        // out an integer.
        int scale = exponent - fraction;
        if (!integral && digits <= 15 && scale >= -22 && scale <= 22)
        {
            // Both the digits and the power of ten are exact doubles, so one multiply or divide rounds correctly.
            double d = scale < 0 ? mantissa / Pow10[-scale] : mantissa * Pow10[scale];
            SetDouble(negative ? -d : d);
            return;
        }
        // Nineteen or more digits may still fit a long, as 9223372036854775807 does. One more than
        // that fails here and becomes a double below.
        if (integral && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            type = Token.Number;
            isInteger = true;
            integer = v;
            return;
        }
        // strtod also takes "1." and "-.5"; .NET's parser takes both as well.
        SetDouble(double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    // strtod's hexadecimal form: digits, an optional fraction and an optional binary exponent ("0x6.ffp1"). It
    // is always a float, as lua-cjson's integer path stops at the 'x'.
    private void ScanHex(int p, bool negative)
    {
        double mantissa = 0;
        int binaryExponent = 0;
        while (p < size && Uri.IsHexDigit((char)data[p]))
        {
            mantissa = (mantissa * 16) + HexValue(data[p]);
            p++;
        }
        if (p < size && data[p] == '.')
        {
            p++;
            while (p < size && Uri.IsHexDigit((char)data[p]))
            {
                mantissa = (mantissa * 16) + HexValue(data[p]);
                // Each fraction digit was multiplied into the mantissa as if whole, so four bits
                // are taken off the exponent. "0x1.8p1" gives mantissa 24 and exponent -4 + 1 =
                // -3, hence 24 / 8 = 3.
                binaryExponent -= 4;
                p++;
            }
        }
        if (p + 1 < size && (data[p] | 0x20) == 'p')
        {
            int q = p + 1;
            bool negativeExponent = false;
            if (data[q] is (byte)'+' or (byte)'-')
            {
                negativeExponent = data[q] == '-';
                q++;
            }
            // As with a decimal exponent, a 'p' without digits is left unread, along with its
            // sign.
            if (q < size && IsDigit(data[q]))
            {
                int e = 0;
                while (q < size && IsDigit(data[q]))
                {
                    e = Math.Min((e * 10) + (data[q] - '0'), 100000);
                    q++;
                }
                binaryExponent += negativeExponent ? -e : e;
                p = q;
            }
        }
        pos = p;
        double d = Math.ScaleB(mantissa, binaryExponent);
        SetDouble(negative ? -d : d);
    }

    // glibc's strtod also takes "nan(chars)".
    private void SkipNanPayload()
    {
        // pos is already past "nan". It moves on only if the bracket closes after letters, digits
        // or underscores; otherwise the bracket is left and fails as the next token.
        if (pos >= size || data[pos] != '(')
        {
            return;
        }
        int q = pos + 1;
        while (q < size && (char.IsAsciiLetterOrDigit((char)data[q]) || data[q] == '_'))
        {
            q++;
        }
        if (q < size && data[q] == ')')
        {
            pos = q + 1;
        }
    }

    /// <summary>
    /// Expects a hex digit, which callers check first. Letters of either case work: 'F' folds to
    /// 'f' and gives 15.
    /// </summary>
    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    private void SetDouble(double d)
    {
        type = Token.Number;
        // Tells the reader of the token to take number rather than integer.
        isInteger = false;
        number = d;
    }

    private void ScanString()
    {
        int start = pos + 1;
        var rest = new ReadOnlySpan<byte>(data + start, size - start);
        // If the first stop byte is the closing quote, the string needs no change and is used in
        // place without copying. Any other stop, or none, sends the whole string through the
        // slower scan from its start.
        int stop = rest.IndexOfAny(StringStops);
        if (stop >= 0 && rest[stop] == '"')
        {
            type = Token.String;
            text = data + start;
            textLength = stop;
            pos = start + stop + 1;
            return;
        }
        ScanEscapedString(start);
    }

    private void ScanEscapedString(int start)
    {
        int p = start, n = 0;
        while (true)
        {
            if (p >= size)
            {
                Fail(p, "unexpected end of string");
                return;
            }
            byte c = data[p];
            if (c == '"')
            {
                break;
            }
            // Leaves room for the largest single step, a four-byte UTF-8 character from a unicode
            // escape.
            EnsureScratch(n + 4);
            // Bytes other than a quote or backslash are copied as they stand, so UTF-8 in the
            // input passes through unchanged.
            if (c != '\\')
            {
                scratch[n++] = c;
                p++;
                continue;
            }
            // A backslash at the very end gives 0 here, which matches no escape and ends in the
            // invalid escape error. In plain, 0 can mean "no simple escape" because none of them
            // produces that byte.
            byte e = p + 1 < size ? data[p + 1] : (byte)0;
            byte plain = e switch
            {
                (byte)'"' => (byte)'"',
                (byte)'\\' => (byte)'\\',
                (byte)'/' => (byte)'/',
                (byte)'b' => (byte)'\b',
                (byte)'f' => (byte)'\f',
                (byte)'n' => (byte)'\n',
                (byte)'r' => (byte)'\r',
                (byte)'t' => (byte)'\t',
                _ => 0,
            };
            if (plain != 0)
            {
                scratch[n++] = plain;
                p += 2;
                continue;
            }
            if (e != 'u')
            {
                Fail(p, "invalid escape code");
                return;
            }
            int used = UnicodeEscape(p, ref n);
            if (used == 0)
            {
                Fail(p, "invalid unicode escape code");
                return;
            }
            p += used;
        }
        // The token is set only once the closing quote is found, and pos then moves past that
        // quote. The text pointer refers to scratch, which the next escaped string overwrites.
        type = Token.String;
        text = (byte*)Unsafe.AsPointer(ref scratch[0]);
        textLength = n;
        pos = p + 1;
    }

    // Decodes \uXXXX (and a following low surrogate) at p into UTF-8; returns the bytes consumed, 0 if malformed.
    private int UnicodeEscape(int p, ref int n)
    {
        // p is at the backslash, so the digits start two bytes on. A low surrogate with no high
        // one before it is malformed, as is a high one without a low one after it.
        int cp = Hex4(p + 2);
        if (cp < 0 || (cp >= 0xDC00 && cp <= 0xDFFF))
        {
            return 0;
        }
        int used = 6;
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (p + 7 >= size || data[p + 6] != '\\' || data[p + 7] != 'u')
            {
                return 0;
            }
            int low = Hex4(p + 8);
            if (low < 0xDC00 || low > 0xDFFF)
            {
                return 0;
            }
            // Each half carries ten bits. D83D and DE00 give 0x10000 + (0x3D << 10) + 0x200 =
            // 0x1F600.
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
            used = 12;
        }
        // The checks above leave no lone surrogate, for which the Rune constructor would throw. n
        // advances by the one to four bytes written.
        n += new Rune(cp).EncodeToUtf8(scratch.AsSpan(n));
        return used;
    }

    private int Hex4(int p)
    {
        // Returns -1 for too few bytes or a non-hex digit; both callers reject a negative value.
        if (p + 4 > size)
        {
            return -1;
        }
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            byte b = data[p + i];
            if (!Uri.IsHexDigit((char)b))
            {
                return -1;
            }
            v = (v << 4) | HexValue(b);
        }
        return v;
    }

    private void EnsureScratch(int n)
    {
        if (scratch.Length < n)
        {
            // Pinned, so that the raw pointer ScanEscapedString takes into the array stays valid
            // without a fixed block. Doubling keeps the number of copies low for long strings, and
            // the bytes decoded so far are carried over.
            byte[] grown = GC.AllocateUninitializedArray<byte>(Math.Max(n, scratch.Length * 2), pinned: true);
            scratch.CopyTo(grown, 0);
            scratch = grown;
        }
    }
}
