/*
 * Turns parsed options into the wire bytes of an options message. Encode takes the options one by
 * one: Field finds the definition, WritePath walks down any sub-field path, and Value or Aggregate
 * writes the constant at its end. MessageText handles the nested text of an aggregate and calls
 * itself for messages within messages. Each option becomes its own chunk of bytes paired with its
 * field number, and the chunks are sorted and joined at the end. Encode must set fileName first,
 * because Bad puts it in the errors raised along the way.
 */
using System.Globalization;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>
/// Encodes options as the google.protobuf.*Options messages protoc writes: standard options by their field
/// in descriptor.proto, custom "(name)" options by the extension that declares them. Fields go in number order.
/// A custom option whose extension is nowhere to be seen (an import left out) is dropped.
/// </summary>
internal sealed class ProtoOptions(ProtoCompiler compiler)
{
    /// <summary>
    /// Parsed on first use and then shared by all instances. The tree is only parsed here, with no
    /// type lookup, so enum fields of the standard options have no resolved type; Value and
    /// EnumNumber allow for that.
    /// </summary>
    private static readonly Lazy<ProtoFile> Descriptor = new(() =>
        ProtoParser.Parse(BuiltinProtos.Files["google/protobuf/descriptor.proto"], "google/protobuf/descriptor.proto"));

    /// <summary>The serialised options message, or null when there is nothing to write.</summary>
    public byte[]? Encode(ProtoFile file, string optionsType, string scope, List<OptionValue> options, bool mapEntry = false)
    {
        fileName = file.Name;
        var parts = new List<(int Number, byte[] Bytes)>();
        if (mapEntry)
        {
            // 0x38 is (7 << 3) | 0, the tag of field 7 as a varint, and 1 is true: map_entry in
            // MessageOptions.
            parts.Add((7, [0x38, 1]));
        }
        foreach (OptionValue o in options)
        {
            if (Field(file, optionsType, scope, o, out string[] path) is not { } f)
            {
                continue;
            }
            var w = new WireWriter();
            // False means the constant was an empty "{}" symbol, which leaves no bytes, so the
            // option is left out entirely.
            if (WritePath(w, f.Field, f.Owner, path, 0, o))
            {
                parts.Add((f.Field.Number, w.Span.ToArray()));
            }
        }
        if (parts.Count == 0)
        {
            return null;
        }
        // protoc writes an options message in field-number order; each statement naming a sub-field of the same
        // option ("(ext).a", "(ext).b") stays an occurrence of its own, in the order written.
        var all = new WireWriter();
        // OrderBy is a stable sort, which is what keeps repeated statements of one option in
        // source order; List.Sort would not promise that.
        foreach ((_, byte[] bytes) in parts.OrderBy(p => p.Number))
        {
            all.Bytes(bytes);
        }
        return all.Span.ToArray();
    }

    /// <summary>
    /// Returns null for an option to drop and throws for an unknown standard name. Owner is the
    /// options message for a standard option, so that its nested enums can be searched, and null
    /// for an extension.
    /// </summary>
    private (FieldDef Field, MessageDef? Owner)? Field(ProtoFile file, string optionsType, string scope, OptionValue o, out string[] path)
    {
        string name = o.Name;
        path = [];
        if (!name.StartsWith('('))
        {
            // First throws when nothing matches, so optionsType must be the plain name of a
            // message in descriptor.proto, such as "FieldOptions".
            MessageDef owner = Descriptor.Value.Messages.First(m => m.Name == optionsType);
            string[] parts = name.Split('.');
            FieldDef? std = owner.Fields.Find(f => f.Name == parts[0]);
            // Standard options are taken only as single names; a dotted one is reported as unknown
            // even if its first part exists.
            if (std == null || parts.Length > 1)
            {
                throw new LuaScriptError(file.Name + ":" + o.Value.Line + ":" + o.Value.Column + ": option '" + name + "' unknown");
            }
            return (std, owner);
        }
        // In "(my.ext).a.b" close is 7, so the extension is "my.ext" and the path starts at index
        // 9, past the dot: "a", "b". For "(my.ext)" close is the last index and the path is empty.
        int close = name.IndexOf(')', StringComparison.Ordinal);
        if (close < 0)
        {
            return null;
        }
        // "(ext).a.b": the extension, then the path of fields inside its message.
        path = close == name.Length - 1 ? [] : name[(close + 2)..].Split('.');
        FieldDef? ext = compiler.FindExtension(name[1..close], scope, ".google.protobuf." + optionsType);
        return ext == null ? null : (ext, null);
    }

    // Writes field f, or when a path is left, f as a message holding the rest of the path.
    private bool WritePath(WireWriter w, FieldDef f, MessageDef? owner, string[] path, int at, OptionValue o)
    {
        // The path is used up, so f itself takes the constant; tokens kept as an aggregate decide
        // which writer runs.
        if (at == path.Length)
        {
            return o.Aggregate != null ? Aggregate(w, f, o) : Value(w, f, owner, o);
        }
        // A field that is not a message leaves inner null, so stepping into a scalar ends in the
        // same error as a missing field name.
        MessageDef? inner = f.Kind == PbKind.Message ? compiler.FindMessage(f.ResolvedType) : null;
        FieldDef? next = inner?.Fields.Find(x => x.Name == path[at]);
        if (next == null)
        {
            throw Bad(o, "field '" + path[at] + "' of a message type");
        }
        // The nested message goes to a buffer of its own because its length has to be written
        // before its content.
        var sub = new WireWriter();
        // An empty constant further down also drops the messages that would have wrapped it.
        if (!WritePath(sub, next, inner, path, at + 1, o))
        {
            return false;
        }
        w.Tag(f.Number, 2);
        w.Delimited(sub.Span);
        return true;
    }

    // An aggregate in text format: "name: value" pairs (the colon optional before a message), lists in [ ],
    // messages in { } or < >, separated by nothing, ',' or ';'. Written as protoc serialises the parsed message.
    private bool Aggregate(WireWriter w, FieldDef f, OptionValue o)
    {
        if (f.Kind != PbKind.Message)
        {
            throw Bad(o, "a single value");
        }
        int at = 0;
        // With close null the body runs to the end of the token list, so the list must not contain
        // the outer braces.
        byte[] body = MessageText(f, o, o.Aggregate!, ref at, null);
        w.Tag(f.Number, 2);
        w.Delimited(body);
        return true;
    }

    /// <summary>
    /// Reads fields from position at until the close token or the end of the list, and returns the
    /// message body without tag or length. On return at still points to the close token, which the
    /// caller steps over.
    /// </summary>
    private byte[] MessageText(FieldDef f, OptionValue o, List<ProtoToken> t, ref int at, string? close)
    {
        MessageDef message = compiler.FindMessage(f.ResolvedType) ?? throw Bad(o, "a known message type");
        var parts = new List<(int Number, byte[] Bytes)>();
        while (at < t.Count && !(close != null && t[at].Kind == TokenKind.Symbol && t[at].Text == close))
        {
            if (t[at].Kind == TokenKind.Symbol && t[at].Text is "," or ";")
            {
                at++;
                continue;
            }
            ProtoToken nameToken = t[at++];
            string fieldName = nameToken.Text;
            FieldDef? field = nameToken.Kind == TokenKind.Identifier ? message.Fields.Find(x => x.Name == fieldName) : null;
            if (field == null)
            {
                // Swaps in the offending token so that the error gives its line and column, not
                // those of the whole option.
                throw Bad(o with { Value = nameToken }, "field of " + message.Name);
            }
            if (at < t.Count && t[at].Text == ":")
            {
                at++;
            }
            bool list = at < t.Count && t[at].Text == "[";
            if (list)
            {
                at++;
            }
            // Runs once for a single value and once per element for a list. Each element gets its
            // own tag, so "x: [1, 2]" on field 3 writes 18 01 18 02 in hex for an int32. An empty
            // list breaks out before anything is written.
            do
            {
                if (list && at < t.Count && t[at].Text == "]")
                {
                    break;
                }
                var w = new WireWriter();
                if (at < t.Count && t[at].Text is "{" or "<")
                {
                    string end = t[at++].Text == "{" ? "}" : ">";
                    byte[] inner = MessageText(field, o, t, ref at, end);
                    // Steps over the closing bracket; MessageText has already thrown if it was
                    // missing.
                    at++;
                    w.Tag(field.Number, 2);
                    w.Delimited(inner);
                }
                else
                {
                    ProtoToken v = ScalarToken(t, ref at, o);
                    // The message is passed as owner so that its nested enums can be found by
                    // name. The result needs no check: ScalarToken does not return a Symbol token,
                    // so the "{}" exit of Value cannot be taken.
                    Value(w, field, message, new OptionValue(field.Name, v, v.Kind == TokenKind.String ? v.Bytes ?? System.Text.Encoding.UTF8.GetBytes(v.Text) : null));
                }
                parts.Add((field.Number, w.Span.ToArray()));
            }
            while (list && at < t.Count && t[at].Text == "," && ++at > 0);
            if (list)
            {
                if (at >= t.Count || t[at].Text != "]")
                {
                    throw Bad(o, "']'");
                }
                at++;
            }
        }
        // The tokens ran out before the bracket that opened this message was closed.
        if (close != null && at >= t.Count)
        {
            throw Bad(o, "'" + close + "'");
        }
        var all = new WireWriter();
        foreach ((_, byte[] bytes) in parts.OrderBy(p => p.Number))
        {
            all.Bytes(bytes);
        }
        return all.Span.ToArray();
    }

    // One scalar of an aggregate: a signed number, an identifier, or adjacent strings joined.
    private ProtoToken ScalarToken(List<ProtoToken> t, ref int at, OptionValue o)
    {
        if (at >= t.Count)
        {
            throw Bad(o, "value");
        }
        ProtoToken first = t[at];
        if (first.Kind == TokenKind.String)
        {
            // Pieces are joined as bytes and decoded once, so a UTF-8 character whose escaped
            // bytes are split over two literals still comes out whole.
            var bytes = new List<byte>();
            while (at < t.Count && t[at].Kind == TokenKind.String)
            {
                bytes.AddRange(t[at].Bytes ?? System.Text.Encoding.UTF8.GetBytes(t[at].Text));
                at++;
            }
            byte[] b = bytes.ToArray();
            return first with { Text = System.Text.Encoding.UTF8.GetString(b), Bytes = b };
        }
        string sign = "";
        if (first.Kind == TokenKind.Symbol && first.Text is "-" or "+")
        {
            // A plus is dropped and a minus is put before the text, so "-" and "inf" become
            // "-inf", the spelling that Value looks for. The token keeps its own kind.
            sign = first.Text == "-" ? "-" : "";
            at++;
        }
        if (at >= t.Count || t[at].Kind is not (TokenKind.Integer or TokenKind.Float or TokenKind.Identifier))
        {
            throw Bad(o, "value");
        }
        ProtoToken v = t[at++];
        return v with { Text = sign + v.Text };
    }

    /// <summary>
    /// Writes tag and constant for one scalar field. A constant that does not fit the kind throws;
    /// false is returned only for an empty "{}".
    /// </summary>
    private bool Value(WireWriter w, FieldDef f, MessageDef? owner, OptionValue o)
    {
        ProtoToken v = o.Value;
        if (v.Text == "{}" && v.Kind == TokenKind.Symbol)
        {
            return false;
        }
        switch (f.Kind)
        {
            case PbKind.Bool:
                w.Tag(f.Number, 0);
                w.Varint(v.Text == "true" ? 1UL : v.Text == "false" ? 0UL : throw Bad(o, "boolean"));
                return true;
            case PbKind.String or PbKind.Bytes:
                w.Tag(f.Number, 2);
                // The raw bytes go first because a literal such as "\377" is not valid UTF-8 and
                // would change on a trip through Text.
                w.Delimited(o.Bytes ?? (v.Kind == TokenKind.String ? Encoding.UTF8.GetBytes(v.Text) : throw Bad(o, "string")));
                return true;
            case PbKind.Double or PbKind.Float:
                // The named values are matched by hand, and the rest is parsed with the invariant
                // culture so that the machine's decimal separator has no effect.
                double d = v.Text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" or "-nan" => double.NaN,
                    _ => double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) ? x : throw Bad(o, "number"),
                };
                if (f.Kind == PbKind.Float) { w.Tag(f.Number, 5); w.Fixed32(BitConverter.SingleToUInt32Bits((float)d)); }
                else { w.Tag(f.Number, 1); w.Fixed64(BitConverter.DoubleToUInt64Bits(d)); }
                return true;
            case PbKind.Message or PbKind.Group:
                throw Bad(o, "an aggregate value { ... }");
        }
        // Kind None with an identifier covers the enum fields of the unresolved descriptor. For
        // "optimize_for = SPEED", EnumNumber finds OptimizeMode inside FileOptions and gives 1,
        // written as field 9: 48 01 in hex.
        long n = f.Kind == PbKind.Enum || (f.Kind == PbKind.None && v.Kind == TokenKind.Identifier)
            ? EnumNumber(f, owner, o)
            : v.Kind == TokenKind.Integer ? Integer(v.Text) : throw Bad(o, "integer");
        switch (f.Kind)
        {
            // Zigzag keeps small negative numbers short: -1 becomes 1, 1 becomes 2 and -2 becomes
            // 3.
            case PbKind.SInt32: w.Tag(f.Number, 0); w.Varint((uint)(((int)n << 1) ^ ((int)n >> 31))); break;
            case PbKind.SInt64: w.Tag(f.Number, 0); w.Varint((ulong)((n << 1) ^ (n >> 63))); break;
            case PbKind.Fixed32 or PbKind.SFixed32: w.Tag(f.Number, 5); w.Fixed32((uint)n); break;
            case PbKind.Fixed64 or PbKind.SFixed64: w.Tag(f.Number, 1); w.Fixed64((ulong)n); break;
            // Going through int and long extends the sign to 64 bits, as protobuf requires: -1
            // takes ten bytes as a varint.
            case PbKind.Int32 or PbKind.Enum or PbKind.None: w.Tag(f.Number, 0); w.Varint((ulong)(long)(int)n); break;
            default: w.Tag(f.Number, 0); w.Varint((ulong)n); break;
        }
        return true;
    }

    private long EnumNumber(FieldDef f, MessageDef? owner, OptionValue o)
    {
        // An enum given as a number is used as it is, without a look at the declared values.
        if (o.Value.Kind == TokenKind.Integer)
        {
            return Integer(o.Value.Text);
        }
        // The owner's nested enums are searched by the name as written, which works without a
        // resolved type; other enums need ResolvedType. If neither search succeeds, the loop has
        // nothing to visit and the error below is raised.
        EnumDef? e = owner?.Enums.Find(x => x.Name == f.TypeText) ?? compiler.FindEnum(f.ResolvedType);
        foreach ((string name, int number, _) in e?.Values ?? [])
        {
            if (name == o.Value.Text)
            {
                return number;
            }
        }
        throw Bad(o, "enum value");
    }

    private static long Integer(string text)
    {
        bool negative = text.StartsWith('-');
        string digits = negative ? text[1..] : text;
        // Parsing as ulong lets the upper half of the uint64 range through: 18446744073709551615
        // is returned as -1, and the cast back to ulong in Value restores it. The sign is taken
        // off first, so "-0x10" gives -16.
        ulong v = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.Parse(digits.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return negative ? -(long)v : (long)v;
    }

    private string fileName = "";

    /// <summary>
    /// Builds messages such as "a.proto:3:12: boolean expected for option 'packed', got '1'".
    /// </summary>
    private LuaScriptError Bad(OptionValue o, string expected) =>
        new(fileName + ":" + o.Value.Line + ":" + o.Value.Column + ": " + expected + " expected for option '" + o.Name + "', got '" + o.Value.Text + "'");
}
