/*
 * Parses message bodies and what they can contain: fields, maps, oneofs, extensions and reserved
 * ranges. MessageBody looks at the next token and hands over to the matching method, with Field as
 * the fallback; Message and MessageBody call each other for nested messages. The methods share the
 * cursor at into the token list, so each must stop exactly after its own construct. Keywords are
 * consumed by the caller, while Field consumes its label itself. Maps and proto3 optional fields
 * also add declarations to the owner that the source does not spell out.
 */
using System.Globalization;
using System.Text;

namespace Orvix.Lua.Protobuf.Protoc;

internal sealed partial class ProtoParser
{
    // The loop head of every { ... } body: false once the closing brace is read; stray semicolons are skipped.
    private bool NextMember()
    {
        while (true)
        {
            if (Accept("}"))
            {
                return false;
            }
            // Without this test an unclosed body would pass the end token on to the member parsers
            // as if it were a member.
            if (Peek.Kind == TokenKind.End)
            {
                throw Error("'}' expected, got '<eof>'");
            }
            if (!Accept(";"))
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Number of Message calls now open. The limit stops deeply nested input from exhausting the
    /// stack, which .NET cannot recover from.
    /// </summary>
    private int nesting;

    private MessageDef Message()
    {
        ProtoToken start = Peek;
        // Counted before the test, so 100 levels pass and the 101st fails.
        if (++nesting > 100)
        {
            throw Error("messages nested too deeply", start);
        }
        var m = new MessageDef { Name = Identifier("message name") };
        Expect("{");
        MessageBody(m);
        nesting--;
        return m;
    }

    private void MessageBody(MessageDef m)
    {
        while (NextMember())
        {
            ProtoToken t = Peek;
            // A leading dot is let through because a field may start with a fully qualified type
            // such as ".pkg.Type".
            if (t.Kind != TokenKind.Identifier && !Is("."))
            {
                throw Error("unexpected '" + t.Text + "'");
            }
            switch (t.Text)
            {
                case "message": at++; m.Nested.Add(Message()); break;
                case "enum": at++; m.Enums.Add(Enum()); break;
                case "extend": at++; Extend(m.Extensions); break;
                case "option":
                    at++;
                    m.Options.Add(OptionStatement());
                    break;
                case "oneof": at++; Oneof(m); break;
                // 536870912 is 2^29, one above the highest field number protobuf allows, and so
                // serves as the exclusive end for "max".
                case "reserved": at++; Reserved(m.ReservedRanges, m.ReservedNames, 536870912); break;
                case "extensions":
                    at++;
                    Ranges(m.ExtensionRanges, 536870912);
                    SkipBracketOptions();
                    Expect(";");
                    break;
                // Only "map" followed by "<" starts a map field; otherwise the word falls to the
                // default case and is read as a type name.
                case "map" when tokens[at + 1].Text == "<": at++; MapField(m); break;
                default: m.Fields.Add(Field(m, null, -1)); break;
            }
        }
    }

    /// <summary>
    /// Parses one field through its semicolon. Owner is null for an extension, extendee is null for
    /// an ordinary field, and oneof is -1 outside a oneof.
    /// </summary>
    private FieldDef Field(MessageDef? owner, string? extendee, int oneof)
    {
        ProtoToken start = Peek;
        int label = 0;
        bool proto3Optional = false;
        // Labels are not looked for inside a oneof, so in "optional int32 a = 1;" the words are
        // read as type "optional" and name "int32", and the "=" check then fails on "a".
        if (oneof < 0)
        {
            if (Accept("optional"))
            {
                if (file.Proto3 && !allowOptional && extendee == null)
                {
                    throw Error("proto3 disallow 'optional' label", start);
                }
                label = 1;
                // Extensions are excluded because they have no owner message to carry a synthetic
                // oneof.
                proto3Optional = file.Proto3 && extendee == null;
            }
            else if (Accept("required"))
            {
                if (file.Proto3)
                {
                    throw Error("required fields are not allowed in proto3", start);
                }

                label = 2;
            }
            else if (Accept("repeated"))
            {
                label = 3;
            }
            else if (!file.Proto3 && extendee == null && owner != null)
            {
                label = 1;
            }
        }
        if (Is("group"))
        {
            throw Error("groups are not supported");
        }
        string type = DottedName("field type");
        string name = Identifier("field name");
        Expect("=");
        // A type that is not in Scalars gets the default kind, since only a later lookup can tell
        // a message from an enum. The position is that of the label if there is one, else of the
        // type.
        var f = new FieldDef
        {
            Name = name,
            TypeText = type,
            Kind = Scalars.GetValueOrDefault(type),
            Extendee = extendee,
            Line = start.Line,
            Column = start.Column,
        };
        f.Number = FieldNumber();
        // Zero means no label was written, which counts as optional.
        f.Label = label == 0 ? 1 : label;
        f.Proto3Optional = proto3Optional;
        f.OneofIndex = oneof;
        if (Accept("["))
        {
            do
            {
                OptionValue o = OptionAssignment();
                FieldOption(f, o);
            }
            while (Accept(","));
            Expect("]");
        }
        Expect(";");
        if (proto3Optional && owner != null)
        {
            // proto3 optional: a synthetic oneof of its own, named as protoc names it.
            owner.Oneofs.Add("_" + name);
            // Oneofs are numbered as they are appended: with one oneof already declared, "optional
            // int32 id = 1;" adds "_id" and gets index 1.
            f.OneofIndex = owner.Oneofs.Count - 1;
        }
        return f;
    }

    /// <summary>
    /// The default and the JSON name go into properties of the field and not into Options, because
    /// descriptor.proto stores them on the field itself and not in FieldOptions. "packed" goes to
    /// both places, so it is checked here and still encoded with the other options.
    /// </summary>
    private void FieldOption(FieldDef f, OptionValue o)
    {
        (string name, ProtoToken value, byte[]? bytes) = (o.Name, o.Value, o.Bytes);
        switch (name)
        {
            case "default":
                // Default values are stored as text, so raw bytes are escaped. This relies on
                // f.Kind being set before the options are read.
                f.DefaultText = f.Kind == PbKind.Bytes && bytes != null ? CEscape(bytes) : DefaultText(value);
                break;
            case "json_name": f.JsonName = value.Text; break;
            default:
                if (name == "packed")
                {
                    f.Packed = Bool(value);
                }
                f.Options.Add(o);
                break;
        }
    }

    private bool Bool(ProtoToken v) => v.Text switch
    {
        "true" => true,
        "false" => false,
        _ => throw lexer.Error(v.Line, v.Column, "boolean expected, got '" + v.Text + "'"),
    };

    /// <summary>
    /// Hexadecimal integers are rewritten in decimal: "0x1F" gives "31" and "-0x10" gives "-16".
    /// Other constants keep their text.
    /// </summary>
    private static string DefaultText(ProtoToken v)
    {
        if (v.Kind == TokenKind.Integer)
        {
            string text = v.Text;
            bool negative = text.StartsWith('-');
            string digits = negative ? text[1..] : text;
            if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase) &&
                ulong.TryParse(digits.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong hex))
            {
                return (negative ? "-" : "") + hex.ToString(CultureInfo.InvariantCulture);
            }
            return text;
        }
        return v.Text;
    }

    private static string CEscape(byte[] bytes)
    {
        var sb = new StringBuilder();
        foreach (byte b in bytes)
        {
            switch (b)
            {
                case (byte)'\n': sb.Append("\\n"); break;
                case (byte)'\r': sb.Append("\\r"); break;
                case (byte)'\t': sb.Append("\\t"); break;
                case (byte)'"': sb.Append("\\\""); break;
                case (byte)'\'': sb.Append("\\'"); break;
                case (byte)'\\': sb.Append("\\\\"); break;
                default:
                    if (b is >= 32 and < 127)
                    {
                        sb.Append((char)b);
                    }
                    else
                    {
                        // Padding to three octal digits keeps a digit that follows from being read
                        // as part of the escape: the bytes 41 00 FF in hex give A\000\377.
                        sb.Append('\\').Append(Convert.ToString(b, 8).PadLeft(3, '0'));
                    }

                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Rewrites a map as the wire format sees it: a repeated field whose type is a nested entry
    /// message with key = 1 and value = 2.
    /// </summary>
    private void MapField(MessageDef m)
    {
        // MessageBody has already stepped past "map", so the keyword is one token back.
        ProtoToken start = tokens[at - 1];
        Expect("<");
        string key = Identifier("map key type");
        // Messages and enums fail as keys because they are not in Scalars; the three kinds listed
        // are scalars that protobuf forbids as keys.
        if (!Scalars.TryGetValue(key, out PbKind keyKind) || keyKind is PbKind.Double or PbKind.Float or PbKind.Bytes)
        {
            throw Error("invalid map key type '" + key + "'", start);
        }
        Expect(",");
        string value = DottedName("map value type");
        Expect(">");
        string name = Identifier("field name");
        Expect("=");
        int number = FieldNumber();
        // Kind is left unset; TypeText names the entry message added below, and both must come
        // from MapEntryName to match.
        var f = new FieldDef { Name = name, Number = number, Label = 3, TypeText = MapEntryName(name), Line = start.Line, Column = start.Column };
        if (Accept("["))
        {
            do
            {
                OptionValue o = OptionAssignment();
                FieldOption(f, o);
            }
            while (Accept(","));
            Expect("]");
        }
        Expect(";");
        // Entries are messages, which cannot be packed, so the option is removed from both places
        // where FieldOption put it.
        f.Packed = null;
        f.Options.RemoveAll(o => o.Name == "packed");
        var entry = new MessageDef { Name = MapEntryName(name), MapEntry = true };
        entry.Fields.Add(new FieldDef { Name = "key", Number = 1, Label = 1, TypeText = key, Kind = keyKind, Line = start.Line, Column = start.Column });
        entry.Fields.Add(new FieldDef { Name = "value", Number = 2, Label = 1, TypeText = value, Kind = Scalars.GetValueOrDefault(value), Line = start.Line, Column = start.Column });
        m.Nested.Add(entry);
        m.Fields.Add(f);
    }

    // protoc's rule: foo_bar becomes FooBarEntry.
    private static string MapEntryName(string field)
    {
        // Underscores vanish and only the first letter and those after an underscore are raised;
        // "a__b1" gives "AB1Entry".
        var sb = new StringBuilder();
        bool upper = true;
        foreach (char c in field)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.Append("Entry").ToString();
    }

    private void Oneof(MessageDef m)
    {
        string name = Identifier("oneof name");
        m.Oneofs.Add(name);
        int index = m.Oneofs.Count - 1;
        // Catches up for synthetic oneofs, which add no option list. If "_id" holds index 0, this
        // oneof has index 1 and two lists are added, so that index is valid below.
        while (m.OneofOptions.Count < m.Oneofs.Count)
        {
            m.OneofOptions.Add([]);
        }
        Expect("{");
        while (NextMember())
        {
            if (Accept("option"))
            {
                m.OneofOptions[index].Add(OptionStatement());
                continue;
            }
            FieldDef f = Field(m, null, index);
            f.Label = 1;
            m.Fields.Add(f);
        }
    }

    private void Extend(List<FieldDef> into)
    {
        string extendee = DottedName("extendee");
        Expect("{");
        while (NextMember())
        {
            // Each field carries the extendee as written, and the list it lands in shows whether a
            // message or another scope declared it.
            into.Add(Field(null, extendee, -1));
        }
    }

    private void Ranges(List<(int, int)> into, int max)
    {
        do
        {
            int start = (int)IntegerValue("range start");
            int end = start;
            if (Accept("to"))
            {
                end = Accept("max") ? max - 1 : (int)IntegerValue("range end");
            }
            // The end is stored exclusive: "5" gives (5, 6) and "10 to 20" gives (10, 21). For
            // "max" the one taken off above is added back, which gives max itself.
            into.Add((start, end + 1));
        }
        while (Accept(","));
    }

    /// <summary>
    /// A statement holds either names or ranges, decided by its first token. Names without quotes
    /// are accepted only outside proto3; there a bare word goes on to Ranges, which wants numbers.
    /// </summary>
    private void Reserved(List<(int, int)> ranges, List<string> names, int max)
    {
        if (Peek.Kind == TokenKind.String)
        {
            do
            {
                names.Add(StringValue());
            }
            while (Accept(","));
        }
        else if (Peek.Kind == TokenKind.Identifier && !file.Proto3 && !Is("max"))
        {
            do
            {
                names.Add(Identifier("reserved name"));
            }
            while (Accept(","));
        }
        else
        {
            Ranges(ranges, max);
        }
        Expect(";");
    }

    /// <summary>
    /// Parses the bracketed options of an extension range only to check them and move the cursor;
    /// their values are not kept.
    /// </summary>
    private void SkipBracketOptions()
    {
        if (!Accept("["))
        {
            return;
        }
        do
        {
            OptionAssignment();
        }
        while (Accept(","));
        Expect("]");
    }
}
