/*
 * Turns the bytes of a descriptor set into types in a PbSchema. Load hands each file entry to
 * File, which registers messages and enums through Message and Enum; Field builds the members of
 * messages and the extensions. File and Message read their bytes twice, because names, syntax and
 * oneofs may follow the entries that depend on them. Extensions wait in the FileContext until the
 * file's own types are registered. The small read helpers throw LoadError on bad input, and Load
 * turns that into a failure offset without undoing what was already registered.
 */
using System.Text;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Reads a compiled FileDescriptorSet (what protoc --descriptor_set_out writes) into a <see cref="PbSchema"/>.
/// Unknown fields are skipped, so descriptors from newer compilers load; malformed data stops the load and
/// reports the 1-based offset of the value that could not be read.
/// </summary>
internal static class DescriptorLoader
{
    /// <summary>
    /// Carries the failure offset out of any depth of nested readers to the catch in Load, so the
    /// parsing methods need no error results of their own.
    /// </summary>
    private sealed class LoadError(int offset) : Exception("malformed descriptor")
    {
        public int Offset { get; } = offset;
    }

    /// <summary>
    /// State shared by the methods that read one file. File makes a new one per file, so package,
    /// syntax and pending extensions do not leak into the next.
    /// </summary>
    private sealed class FileContext
    {
        public string Package = "";
        public bool Proto3;
        /// <summary>
        /// Scope is where the extension was declared, which Qualify needs for a relative extendee
        /// name. The bytes are copied to an array because a span cannot be stored in a list, and
        /// Origin keeps error offsets right when they are parsed later.
        /// </summary>
        public readonly List<(string Scope, byte[] Field, int Origin)> Extensions = [];
    }

    /// <summary>Loads <paramref name="data"/>; returns (true, length + 1) or (false, offset of the failure).</summary>
    public static (bool Ok, int Offset) Load(PbSchema schema, ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            while (!r.AtEnd)
            {
                (int field, int wire) = Tag(ref r);
                if (field == 1 && wire == 2)
                {
                    File(schema, Delimited(ref r, out int origin), origin);
                }
                else
                {
                    Skip(ref r, wire, field);
                }
            }
            schema.Changed();
            return (true, data.Length + 1);
        }
        catch (LoadError e)
        {
            // Types read before the error are already in the schema, so the change is announced on
            // this path as well.
            schema.Changed();
            return (false, e.Offset);
        }
    }

    private static (int Field, int Wire) Tag(ref WireReader r)
    {
        // The offset is taken before reading, so that an error points at the start of the tag and
        // not at where the reader stopped.
        int at = r.Offset;
        // Field number 0 is refused, and so is one above int.MaxValue, which keeps the cast below
        // from overflowing. A tag of 10 gives field 10 >> 3 = 1 and wire type 10 & 7 = 2.
        if (!r.TryVarint(out ulong tag) || tag >> 3 == 0 || tag >> 3 > int.MaxValue)
        {
            throw new LoadError(at);
        }
        return ((int)(tag >> 3), (int)(tag & 7));
    }

    private static ReadOnlySpan<byte> Delimited(ref WireReader r, out int origin)
    {
        int at = r.Offset;
        if (!r.TryDelimited(out ReadOnlySpan<byte> bytes, out int start))
        {
            throw new LoadError(at);
        }
        // Start counts from the beginning of this reader's own bytes. Adding the reader's origin
        // makes it a position in the whole input: origin 10 and start 4 give 14, which the caller
        // passes to the nested reader.
        origin = r.Origin + start;
        return bytes;
    }

    private static string Text(ref WireReader r, int wire)
    {
        // A wrong wire type here fails the load, unlike the switch cases guarded by "when wire ==
        // 2", which let the field be skipped. Invalid UTF-8 does not fail; the decoder puts
        // replacement characters in its place.
        Expect(ref r, wire, 2);
        return Encoding.UTF8.GetString(Delimited(ref r, out _));
    }

    private static long Varint(ref WireReader r, int wire)
    {
        Expect(ref r, wire, 0);
        int at = r.Offset;
        if (!r.TryVarint(out ulong v))
        {
            throw new LoadError(at);
        }
        // Negative numbers travel as their 64-bit two's complement, so the cast brings the sign
        // back: ulong.MaxValue becomes -1.
        return (long)v;
    }

    private static void Expect(ref WireReader r, int wire, int expected)
    {
        if (wire != expected)
        {
            throw new LoadError(r.Offset);
        }
    }

    private static void Skip(ref WireReader r, int wire, int field)
    {
        int at = r.Offset;
        if (!r.TrySkip(wire, field))
        {
            throw new LoadError(at);
        }
    }

    private static void File(PbSchema schema, ReadOnlySpan<byte> data, int origin)
    {
        var ctx = new FileContext();
        // The package and syntax may come after the types that need them, so read those first.
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 2: ctx.Package = Text(ref r, wire); break;
                case 12: ctx.Proto3 = Text(ref r, wire) == "proto3"; break;
                default: Skip(ref r, wire, field); break;
            }
        }
        // Full names start with a dot: package "a.b" gives scope ".a.b", and a message M in it
        // becomes ".a.b.M". Without a package the scope is empty and the name is ".M".
        string scope = ctx.Package.Length == 0 ? "" : "." + ctx.Package;
        r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 4 when wire == 2: Message(schema, ctx, scope, Delimited(ref r, out int o4), o4); break;
                case 5 when wire == 2: Enum(schema, scope, Delimited(ref r, out int o5), o5); break;
                case 7 when wire == 2:
                    ReadOnlySpan<byte> ext = Delimited(ref r, out int o7);
                    ctx.Extensions.Add((scope, ext.ToArray(), o7));
                    break;
                default: Skip(ref r, wire, field); break;
            }
        }
        // By now the list also holds the extensions that Message found inside nested scopes. They
        // are parsed without a oneof list, so they get no oneof name, and one that names no
        // extendee is dropped.
        foreach ((string extScope, byte[] bytes, int o) in ctx.Extensions)
        {
            PbField f = Field(ctx, bytes, o, null, out string? extendee);
            if (extendee != null)
            {
                schema.Obtain(Qualify(extendee, extScope), PbTypeKind.Message).Add(f);
            }
        }
    }

    /// <summary>
    /// A leading dot marks a name as complete. Other names are placed directly in the given scope,
    /// with no search through outer scopes: "M" in ".a.B" becomes ".a.B.M".
    /// </summary>
    private static string Qualify(string name, string scope) => name.StartsWith('.') ? name : scope + "." + name;

    private static void Message(PbSchema schema, FileContext ctx, string scope, ReadOnlySpan<byte> data, int origin, int depth = 0)
    {
        // Top-level messages have depth 0, so 101 levels are accepted. The offset thrown is origin
        // + 1 because origin counts from 0 and reported offsets from 1.
        if (depth > 100)
        {
            // Deeper nesting is no schema anyone writes; refusing it keeps the recursion bounded.
            throw new LoadError(origin + 1);
        }
        string name = "";
        bool mapEntry = false;
        var oneofs = new List<string>();
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 1: name = Text(ref r, wire); break;
                case 7 when wire == 2:
                    var opts = new WireReader(Delimited(ref r, out int oo), oo);
                    while (!opts.AtEnd)
                    {
                        (int of, int ow) = Tag(ref opts);
                        if (of == 7)
                        {
                            mapEntry = Varint(ref opts, ow) != 0;
                        }
                        else
                        {
                            Skip(ref opts, ow, of);
                        }
                    }
                    break;
                case 8 when wire == 2:
                    var decl = new WireReader(Delimited(ref r, out int od), od);
                    string oneof = "";
                    while (!decl.AtEnd)
                    {
                        (int df, int dw) = Tag(ref decl);
                        if (df == 1)
                        {
                            oneof = Text(ref decl, dw);
                        }
                        else
                        {
                            Skip(ref decl, dw, df);
                        }
                    }
                    // A declaration without a name is added too, since fields refer to oneofs by
                    // position and a gap would shift the later ones.
                    oneofs.Add(oneof);
                    break;
                default: Skip(ref r, wire, field); break;
            }
        }
        string full = scope + "." + name;
        PbType type = schema.Obtain(full, PbTypeKind.Message);
        // Obtain was asked for a plain message, so a map entry gets its real kind here. The oneofs
        // are cleared before filling so that names already in the list cannot shift the indexes.
        type.Kind = mapEntry ? PbTypeKind.Map : PbTypeKind.Message;
        type.IsProto3 = ctx.Proto3;
        type.Oneofs.Clear();
        type.Oneofs.AddRange(oneofs);
        // The second pass can rely on the full name, which is the scope of nested types, and on
        // the complete oneof list, which Field looks names up in.
        r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 2 when wire == 2:
                    type.Add(Field(ctx, Delimited(ref r, out int o2).ToArray(), o2, oneofs, out _));
                    break;
                case 3 when wire == 2: Message(schema, ctx, full, Delimited(ref r, out int o3), o3, depth + 1); break;
                case 4 when wire == 2: Enum(schema, full, Delimited(ref r, out int o4), o4); break;
                case 6 when wire == 2:
                    ReadOnlySpan<byte> ext = Delimited(ref r, out int o6);
                    ctx.Extensions.Add((full, ext.ToArray(), o6));
                    break;
                default: Skip(ref r, wire, field); break;
            }
        }
    }

    private static PbField Field(FileContext ctx, byte[] data, int origin, List<string>? oneofs, out string? extendee)
    {
        string name = "", typeName = "";
        string? defaultText = null;
        extendee = null;
        // These values stand when the descriptor omits the entry. The oneof index starts at -1
        // because 0 is a valid position.
        long number = 0, label = 1, kind = 0, oneofIndex = -1;
        // Null means the option was not given, which must stay distinct from an explicit false
        // when the proto3 default is applied below.
        bool? packed = null;
        bool proto3Optional = false;
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 1: name = Text(ref r, wire); break;
                case 2: extendee = Text(ref r, wire); break;
                case 3: number = Varint(ref r, wire); break;
                case 4: label = Varint(ref r, wire); break;
                case 5: kind = Varint(ref r, wire); break;
                case 6: typeName = Text(ref r, wire); break;
                case 7: defaultText = Text(ref r, wire); break;
                case 9: oneofIndex = Varint(ref r, wire); break;
                case 17: proto3Optional = Varint(ref r, wire) != 0; break;
                case 8 when wire == 2:
                    var opts = new WireReader(Delimited(ref r, out int oo), oo);
                    while (!opts.AtEnd)
                    {
                        (int of, int ow) = Tag(ref opts);
                        if (of == 2)
                        {
                            packed = Varint(ref opts, ow) != 0;
                        }
                        else
                        {
                            Skip(ref opts, ow, of);
                        }
                    }
                    break;
                default: Skip(ref r, wire, field); break;
            }
        }
        // A number outside 1 to 18 becomes None instead of failing the load.
        var k = kind is >= 1 and <= 18 ? (PbKind)kind : PbKind.None;
        if (k == PbKind.None && typeName.Length > 0)
        {
            // A descriptor may leave the type out and name it only; decoding tells messages from enums later.
            k = PbKind.Message;
        }
        bool repeated = label == 3;
        // An explicit option wins over the syntax. For a repeated field of a packable kind, proto3
        // without the option gives true, proto3 with packed = false gives false, and proto2
        // without it gives false.
        bool isPacked = repeated && PbField.IsPackable(k) && (packed ?? ctx.Proto3);
        // An index outside the list leaves the field without a oneof. The range is checked on the
        // long value, before the cast to int.
        string? oneofName = oneofs != null && oneofIndex >= 0 && oneofIndex < oneofs.Count ? oneofs[(int)oneofIndex] : null;
        // A type name without a leading dot is taken as a full name and only gets the dot, with no
        // scope added. Repeated fields have no presence. Single fields have it outside proto3;
        // within proto3 they need the optional mark, a oneof, or a message or group kind, so a
        // plain proto3 int32 has none.
        return new PbField
        {
            Name = name,
            Number = (int)number,
            Kind = k,
            TypeName = typeName.Length == 0 ? null : typeName.StartsWith('.') ? typeName : "." + typeName,
            DefaultText = defaultText,
            Repeated = repeated,
            Packed = isPacked,
            Required = label == 2,
            OneofIndex = oneofName != null ? (int)oneofIndex : -1,
            OneofName = oneofName,
            HasPresence = !repeated && (!ctx.Proto3 || proto3Optional || oneofName != null || k is PbKind.Message or PbKind.Group),
        };
    }

    /// <summary>
    /// Values are collected first and the type is registered after the loop, because the enum's
    /// name may come after them. A malformed value therefore leaves this enum unregistered.
    /// </summary>
    private static void Enum(PbSchema schema, string scope, ReadOnlySpan<byte> data, int origin)
    {
        string name = "";
        var values = new List<PbField>();
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            (int field, int wire) = Tag(ref r);
            switch (field)
            {
                case 1: name = Text(ref r, wire); break;
                case 2 when wire == 2:
                    var v = new WireReader(Delimited(ref r, out int ov), ov);
                    string vn = "";
                    long num = 0;
                    while (!v.AtEnd)
                    {
                        (int vf, int vw) = Tag(ref v);
                        switch (vf)
                        {
                            case 1: vn = Text(ref v, vw); break;
                            case 2: num = Varint(ref v, vw); break;
                            default: Skip(ref v, vw, vf); break;
                        }
                    }
                    // Enum values reuse PbField with just a name and a number. An omitted number
                    // stays 0.
                    values.Add(new PbField { Name = vn, Number = (int)num });
                    break;
                default: Skip(ref r, wire, field); break;
            }
        }
        PbType type = schema.Obtain(scope + "." + name, PbTypeKind.Enum);
        type.Kind = PbTypeKind.Enum;
        foreach (PbField v in values)
        {
            type.Add(v);
        }
    }
}
