/*
 * Turns the text of one .proto source into a ProtoFile by recursive descent. The constructor
 * tokenizes the whole text up front, and ParseFile then reads the first word of each top-level
 * statement and hands over to the method for that construct, storing the results in the shared
 * file object. The methods share one cursor, at: each consumes the tokens it recognises and leaves
 * the cursor on the next one, so the order of calls is the grammar itself. Failures surface as a
 * LuaScriptError carrying a line and column.
 */
using System.Globalization;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>Parses .proto (proto2 and proto3) text into a <see cref="ProtoFile"/>.</summary>
internal sealed partial class ProtoParser
{
    private static readonly Dictionary<string, PbKind> Scalars = new(StringComparer.Ordinal)
    {
        ["double"] = PbKind.Double, ["float"] = PbKind.Float, ["int64"] = PbKind.Int64, ["uint64"] = PbKind.UInt64,
        ["int32"] = PbKind.Int32, ["fixed64"] = PbKind.Fixed64, ["fixed32"] = PbKind.Fixed32, ["bool"] = PbKind.Bool,
        ["string"] = PbKind.String, ["bytes"] = PbKind.Bytes, ["uint32"] = PbKind.UInt32, ["sfixed32"] = PbKind.SFixed32,
        ["sfixed64"] = PbKind.SFixed64, ["sint32"] = PbKind.SInt32, ["sint64"] = PbKind.SInt64,
    };

    /// <summary>
    /// Kept after tokenizing because Error asks it to build the positioned exception.
    /// </summary>
    private readonly ProtoLexer lexer;
    private readonly List<ProtoToken> tokens;
    private readonly ProtoFile file;
    /// <summary>
    /// Index of the first token not yet consumed; it moves only forward.
    /// </summary>
    private int at;

    private readonly bool allowOptional;

    private ProtoParser(string source, string name, bool allowProto3Optional)
    {
        allowOptional = allowProto3Optional;
        lexer = new ProtoLexer(source, name);
        tokens = lexer.Tokenize();
        file = new ProtoFile { Name = name };
    }

    public static ProtoFile Parse(string source, string name, bool allowProto3Optional = true)
    {
        var p = new ProtoParser(source, name, allowProto3Optional);
        p.ParseFile();
        return p.file;
    }

    private ProtoToken Peek => tokens[at];

    /// <summary>
    /// The index is clamped but the cursor still advances, so reading at the end keeps returning
    /// the last token. Peek has no such clamp, which is why callers test the returned token instead
    /// of peeking again.
    /// </summary>
    private ProtoToken Next() => tokens[Math.Min(at++, tokens.Count - 1)];

    /// <summary>
    /// Reports at the current token unless one is given. A caller that has already consumed the
    /// token passes it, so the position is right and Peek is not evaluated past the end of the
    /// list.
    /// </summary>
    private LuaScriptError Error(string message, ProtoToken? t = null)
    {
        ProtoToken tok = t ?? Peek;
        return lexer.Error(tok.Line, tok.Column, message);
    }

    /// <summary>
    /// A quoted string never matches, even when its text equals the symbol. Keywords are ordinary
    /// identifiers compared by text, so they are not reserved.
    /// </summary>
    private bool Is(string symbolOrWord) => Peek.Kind is TokenKind.Symbol or TokenKind.Identifier && Peek.Text == symbolOrWord;

    private bool Accept(string s)
    {
        if (!Is(s))
        {
            return false;
        }
        at++;
        return true;
    }

    private void Expect(string s)
    {
        if (!Accept(s))
        {
            throw Error("'" + s + "' expected, got '" + Peek.Text + "'");
        }
    }

    private string Identifier(string what = "identifier")
    {
        if (Peek.Kind != TokenKind.Identifier)
        {
            throw Error(what + " expected, got '" + Peek.Text + "'");
        }
        return Next().Text;
    }

    // A possibly dotted (and possibly absolute) name: a.b.C or .a.b.C.
    private string DottedName(string what)
    {
        var sb = new StringBuilder();
        if (Accept("."))
        {
            sb.Append('.');
        }
        sb.Append(Identifier(what));
        while (Accept("."))
        {
            sb.Append('.').Append(Identifier(what));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Joins adjacent string tokens, as protobuf allows: "pro" "to3" reads as proto3. At least one
    /// is required.
    /// </summary>
    private string StringValue()
    {
        if (Peek.Kind != TokenKind.String)
        {
            throw Error("string expected, got '" + Peek.Text + "'");
        }
        var sb = new StringBuilder();
        while (Peek.Kind == TokenKind.String)
        {
            sb.Append(Next().Text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Byte form of the same joining. It gives an empty array when no string follows, so the caller
    /// checks the kind first.
    /// </summary>
    private byte[] StringBytes()
    {
        var bytes = new List<byte>();
        while (Peek.Kind == TokenKind.String)
        {
            bytes.AddRange(Next().Bytes!);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Reads an optional sign and one integer token as hex, octal or decimal: 0x1F is 31, 017 is 15
    /// and 17 is 17. A float or a word is an error at that token.
    /// </summary>
    private long IntegerValue(string what)
    {
        bool negative = Accept("-");
        if (!negative)
        {
            Accept("+");
        }
        ProtoToken t = Next();
        if (t.Kind != TokenKind.Integer)
        {
            throw Error(what + " expected, got '" + t.Text + "'", t);
        }
        // Hex is tested first because its text also starts with 0. The length check leaves a lone
        // "0" to the decimal branch.
        bool ok = t.Text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(t.Text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong v)
            : t.Text.Length > 1 && t.Text[0] == '0'
                ? TryOctal(t.Text, out v)
                : ulong.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (!ok)
        {
            throw Error("integer out of range: '" + t.Text + "'", t);
        }
        return negative ? -(long)v : (long)v;
    }

    /// <summary>
    /// Builds the value digit by digit: 017 goes 0, 1, 15. An 8 or 9 returns false, so 08 is
    /// reported as an error by IntegerValue.
    /// </summary>
    private static bool TryOctal(string s, out ulong v)
    {
        v = 0;
        foreach (char c in s)
        {
            if (c is < '0' or > '7')
            {
                return false;
            }
            v = (v * 8) + (ulong)(c - '0');
        }
        return true;
    }

    private int FieldNumber()
    {
        // Held before the sign is read, so a range error points at the start of the number.
        ProtoToken t = Peek;
        long n = IntegerValue("field number");
        // The upper bound is 2^29 - 1, protobuf's largest field number: a tag keeps three of its
        // 32 bits for the wire type.
        if (n < 1 || n > 536870911)
        {
            throw Error("field number out of range: " + n.ToString(CultureInfo.InvariantCulture), t);
        }
        return (int)n;
    }

    private void ParseFile()
    {
        while (Peek.Kind != TokenKind.End)
        {
            // Remembered before the keyword is consumed, so an error found later in the statement
            // can still point at its start.
            ProtoToken t = Peek;
            if (Accept(";"))
            {
                continue;
            }
            switch (Identifier("top-level statement"))
            {
                case "syntax":
                    Expect("=");
                    string syntax = StringValue();
                    if (syntax is not ("proto2" or "proto3"))
                    {
                        throw Error("unknown syntax '" + syntax + "'", t);
                    }
                    file.Proto3 = syntax == "proto3";
                    Expect(";");
                    break;
                case "edition":
                    throw Error("editions are not supported", t);
                case "package":
                    file.Package = DottedName("package name");
                    Expect(";");
                    break;
                case "import":
                    // Either modifier is accepted and dropped; only the path is stored.
                    if (!Accept("public"))
                    {
                        Accept("weak");
                    }
                    file.Imports.Add(StringValue());
                    Expect(";");
                    break;
                case "option":
                    file.Options.Add(OptionStatement());
                    break;
                case "message":
                    file.Messages.Add(Message());
                    break;
                case "enum":
                    file.Enums.Add(Enum());
                    break;
                case "service":
                    file.Services.Add(Service());
                    break;
                case "extend":
                    // Takes the list to fill instead of returning one object, unlike the message,
                    // enum and service cases.
                    Extend(file.Extensions);
                    break;
                default:
                    throw Error("unexpected '" + t.Text + "'", t);
            }
        }
    }

    // option name = value;
    private OptionValue OptionStatement()
    {
        OptionValue o = OptionAssignment();
        Expect(";");
        return o;
    }

    /// <summary>
    /// Builds the name as written, keeping parentheses around extension parts: (my.ext).level gives
    /// "(my.ext).level". No terminator is consumed here; OptionStatement expects the semicolon.
    /// </summary>
    private OptionValue OptionAssignment()
    {
        var sb = new StringBuilder();
        do
        {
            if (Accept("("))
            {
                sb.Append('(').Append(DottedName("option name")).Append(')');
                Expect(")");
            }
            else
            {
                sb.Append(Identifier("option name"));
            }
        }
        while (Accept(".") && sb.Append('.') != null);
        // The loop above appends its dot inside the condition. Append never returns null, so only
        // Accept decides whether another part follows.
        Expect("=");
        ProtoToken value = ConstantValue(out byte[]? bytes, out List<ProtoToken>? aggregate);
        return new OptionValue(sb.ToString(), value, bytes, aggregate);
    }

    // A constant: identifier, signed number, string(s) or an aggregate { ... } in text format, kept as tokens.
    private ProtoToken ConstantValue(out byte[]? bytes, out List<ProtoToken>? aggregate)
    {
        bytes = null;
        aggregate = null;
        ProtoToken t = Peek;
        if (Accept("{"))
        {
            aggregate = [];
            int depth = 1;
            while (true)
            {
                ProtoToken x = Next();
                if (x.Kind == TokenKind.End)
                {
                    throw Error("unterminated aggregate value", t);
                }
                // Only brace symbols change the depth, so a quoted "{" does not. In { a { b: 1 } }
                // the inner braces take the depth to 2 and back to 1 and are stored; the last one
                // reaches 0 and ends the loop unstored.
                depth += x.Text == "{" && x.Kind == TokenKind.Symbol ? 1 : x.Text == "}" && x.Kind == TokenKind.Symbol ? -1 : 0;
                if (depth == 0)
                {
                    break;
                }
                aggregate.Add(x);
            }
            // A marker token at the opening brace's position; the content is in aggregate.
            return t with { Kind = TokenKind.Symbol, Text = "{}" };
        }
        if (Peek.Kind == TokenKind.String)
        {
            bytes = StringBytes();
            // Decoded after joining, so a UTF-8 character split between adjacent strings stays
            // whole.
            return t with { Kind = TokenKind.String, Text = Encoding.UTF8.GetString(bytes) };
        }
        // A minus becomes part of the text, as in "-5" or "-inf", while a plus is consumed and
        // dropped.
        string sign = Accept("-") ? "-" : Accept("+") ? "" : "";
        ProtoToken v = Next();
        if (v.Kind is TokenKind.Integer or TokenKind.Float or TokenKind.Identifier)
        {
            return v with { Text = sign + v.Text };
        }
        throw Error("constant expected, got '" + v.Text + "'", v);
    }
}
