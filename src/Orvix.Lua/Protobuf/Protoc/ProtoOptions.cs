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
    private static readonly Lazy<ProtoFile> Descriptor = new(() =>
        ProtoParser.Parse(BuiltinProtos.Files["google/protobuf/descriptor.proto"], "google/protobuf/descriptor.proto"));

    /// <summary>The serialised options message, or null when there is nothing to write.</summary>
    public byte[]? Encode(ProtoFile file, string optionsType, string scope, List<OptionValue> options, bool mapEntry = false)
    {
        var parts = new List<(int Number, byte[] Bytes)>();
        if (mapEntry)
        {
            parts.Add((7, [0x38, 1]));
        }
        foreach (OptionValue o in options)
        {
            if (Field(file, optionsType, scope, o) is not { } f)
            {
                continue;
            }
            var w = new WireWriter();
            if (Value(w, f.Field, f.Owner, o))
            {
                parts.Add((f.Field.Number, w.Span.ToArray()));
            }
        }
        if (parts.Count == 0)
        {
            return null;
        }
        var all = new WireWriter();
        foreach ((_, byte[] bytes) in parts.OrderBy(p => p.Number))
        {
            all.Bytes(bytes);
        }
        return all.Span.ToArray();
    }

    private (FieldDef Field, MessageDef? Owner)? Field(ProtoFile file, string optionsType, string scope, OptionValue o)
    {
        string name = o.Name;
        if (!name.StartsWith('('))
        {
            MessageDef owner = Descriptor.Value.Messages.First(m => m.Name == optionsType);
            FieldDef? std = owner.Fields.Find(f => f.Name == name);
            return std == null
                ? throw new LuaScriptError(file.Name + ":" + o.Value.Line + ":" + o.Value.Column + ": option '" + name + "' unknown")
                : (std, owner);
        }
        int close = name.IndexOf(')', StringComparison.Ordinal);
        if (close != name.Length - 1)
        {
            // Options on fields of a message-typed extension ("(ext).field") are not written.
            return null;
        }
        FieldDef? ext = compiler.FindExtension(name[1..close], scope, ".google.protobuf." + optionsType);
        return ext == null ? null : (ext, null);
    }

    private bool Value(WireWriter w, FieldDef f, MessageDef? owner, OptionValue o)
    {
        ProtoToken v = o.Value;
        if (v.Text == "{}")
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
                w.Delimited(o.Bytes ?? (v.Kind == TokenKind.String ? Encoding.UTF8.GetBytes(v.Text) : throw Bad(o, "string")));
                return true;
            case PbKind.Double or PbKind.Float:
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
                return false;
        }
        long n = f.Kind == PbKind.Enum || (f.Kind == PbKind.None && v.Kind == TokenKind.Identifier)
            ? EnumNumber(f, owner, o)
            : v.Kind == TokenKind.Integer ? Integer(v.Text) : throw Bad(o, "integer");
        switch (f.Kind)
        {
            case PbKind.SInt32: w.Tag(f.Number, 0); w.Varint((uint)(((int)n << 1) ^ ((int)n >> 31))); break;
            case PbKind.SInt64: w.Tag(f.Number, 0); w.Varint((ulong)((n << 1) ^ (n >> 63))); break;
            case PbKind.Fixed32 or PbKind.SFixed32: w.Tag(f.Number, 5); w.Fixed32((uint)n); break;
            case PbKind.Fixed64 or PbKind.SFixed64: w.Tag(f.Number, 1); w.Fixed64((ulong)n); break;
            case PbKind.Int32 or PbKind.Enum or PbKind.None: w.Tag(f.Number, 0); w.Varint((ulong)(long)(int)n); break;
            default: w.Tag(f.Number, 0); w.Varint((ulong)n); break;
        }
        return true;
    }

    private long EnumNumber(FieldDef f, MessageDef? owner, OptionValue o)
    {
        if (o.Value.Kind == TokenKind.Integer)
        {
            return Integer(o.Value.Text);
        }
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
        ulong v = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.Parse(digits.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : ulong.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return negative ? -(long)v : (long)v;
    }

    private static LuaScriptError Bad(OptionValue o, string expected) =>
        new(o.Value.Line + ":" + o.Value.Column + ": " + expected + " expected for option '" + o.Name + "', got '" + o.Value.Text + "'");
}
