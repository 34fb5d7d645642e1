/*
 * Walks one parsed file and writes it to the shared WireWriter as the body of a
 * FileDescriptorProto; the caller writes the tag and length around it. File is the entry point and
 * must run after the compiler has resolved the file. It goes down through messages, enums,
 * services and fields, passing along the enclosing scope so that option names resolve from where
 * they were written. Nested messages are bracketed by Begin and EndLength, which have to pair up
 * innermost first.
 */
using System.Text;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>Writes resolved definitions as descriptor.proto messages, fields in number order as protoc does.</summary>
internal sealed class ProtoEmitter(WireWriter w, ProtoOptions options)
{
    /// <summary>
    /// Set by File before anything else is written; Options and Service read it.
    /// </summary>
    private ProtoFile file = null!;

    private void Options(int field, string type, string scope, List<OptionValue> values, bool mapEntry = false)
    {
        // A null result leaves the options field out altogether.
        if (options.Encode(file, type, scope, values, mapEntry) is { } bytes)
        {
            w.Tag(field, 2);
            w.Delimited(bytes);
        }
    }

    private void Text(int field, string value)
    {
        w.Tag(field, 2);
        w.Delimited(Encoding.UTF8.GetBytes(value));
    }

    private void Int(int field, long value)
    {
        w.Tag(field, 0);
        // The cast sign-extends negatives, so -1 becomes a ten-byte varint, which is how protobuf
        // encodes a negative int32 or enum value.
        w.Varint((ulong)value);
    }

    /// <summary>
    /// Returns the mark that EndLength needs to close this message.
    /// </summary>
    private int Begin(int field)
    {
        w.Tag(field, 2);
        return w.BeginLength();
    }

    public void File(ProtoFile f)
    {
        file = f;
        Text(1, f.Name);
        if (f.Package.Length > 0)
        {
            Text(2, f.Package);
        }

        foreach (string d in f.Imports)
        {
            Text(3, d);
        }

        foreach (MessageDef m in f.Messages)
        {
            Message(4, m, f.Scope);
        }

        foreach (EnumDef e in f.Enums)
        {
            Enum(5, e, f.Scope);
        }

        foreach (ServiceDef s in f.Services)
        {
            Service(s);
        }

        foreach (FieldDef x in f.Extensions)
        {
            Field(7, x, f.Scope);
        }

        Options(8, "FileOptions", f.Scope, f.Options);
        // Proto2 is the default when the syntax field is absent, so only proto3 is named.
        if (f.Proto3)
        {
            Text(12, "proto3");
        }
    }

    /// <summary>
    /// The same body serves both levels: field 4 of a file, or field 3 of an enclosing message.
    /// </summary>
    private void Message(int field, MessageDef m, string scope)
    {
        int start = Begin(field);
        string full = scope + "." + m.Name;
        Text(1, m.Name);
        foreach (FieldDef f in m.Fields)
        {
            Field(2, f, full);
        }

        foreach (MessageDef n in m.Nested)
        {
            Message(3, n, full);
        }

        foreach (EnumDef e in m.Enums)
        {
            Enum(4, e, full);
        }

        foreach ((int s, int e) in m.ExtensionRanges)
        {
            int r = Begin(5);
            Int(1, s);
            Int(2, e);
            w.EndLength(r);
        }
        foreach (FieldDef x in m.Extensions)
        {
            Field(6, x, full);
        }

        Options(7, "MessageOptions", full, m.Options, m.MapEntry);
        // Written in list order because a field refers to its oneof by position; the options list
        // may be shorter than the names.
        for (int i = 0; i < m.Oneofs.Count; i++)
        {
            int d = Begin(8);
            Text(1, m.Oneofs[i]);
            if (i < m.OneofOptions.Count)
            {
                Options(2, "OneofOptions", full, m.OneofOptions[i]);
            }
            w.EndLength(d);
        }
        foreach ((int s, int e) in m.ReservedRanges)
        {
            int r = Begin(9);
            Int(1, s);
            Int(2, e);
            w.EndLength(r);
        }
        foreach (string n in m.ReservedNames)
        {
            Text(10, n);
        }

        w.EndLength(start);
    }

    private void Field(int field, FieldDef f, string scope)
    {
        int start = Begin(field);
        Text(1, f.Name);
        if (f.ResolvedExtendee != null)
        {
            Text(2, f.ResolvedExtendee);
        }

        Int(3, f.Number);
        Int(4, f.Label);
        Int(5, (int)f.Kind);
        if (f.ResolvedType != null)
        {
            Text(6, f.ResolvedType);
        }

        if (f.DefaultText != null)
        {
            Text(7, f.DefaultText);
        }

        Options(8, "FieldOptions", scope, f.Options);
        // Zero is a valid index, the first oneof, so only a negative one means the field is in
        // none.
        if (f.OneofIndex >= 0)
        {
            Int(9, f.OneofIndex);
        }

        // A json_name set in the source wins; otherwise the name is derived and written out all
        // the same.
        Text(10, f.JsonName ?? ProtoCompiler.JsonName(f.Name));
        if (f.Proto3Optional)
        {
            Int(17, 1);
        }

        w.EndLength(start);
    }

    private void Enum(int field, EnumDef e, string scope)
    {
        int start = Begin(field);
        Text(1, e.Name);
        foreach ((string name, int number, List<OptionValue> valueOptions) in e.Values)
        {
            int v = Begin(2);
            Text(1, name);
            Int(2, number);
            // The scope is the one around the enum, since protobuf treats enum values as siblings
            // of their enum, not as its members.
            Options(3, "EnumValueOptions", scope, valueOptions);
            w.EndLength(v);
        }
        Options(3, "EnumOptions", scope, e.Options);
        w.EndLength(start);
    }

    private void Service(ServiceDef s)
    {
        int start = Begin(6);
        Text(1, s.Name);
        foreach (MethodDef m in s.Methods)
        {
            int md = Begin(2);
            Text(1, m.Name);
            // Falls back to the name as written if the method was not resolved.
            Text(2, m.ResolvedInput ?? m.Input);
            Text(3, m.ResolvedOutput ?? m.Output);
            Options(4, "MethodOptions", file.Scope, m.Options);
            if (m.ClientStreaming)
            {
                Int(5, 1);
            }

            if (m.ServerStreaming)
            {
                Int(6, 1);
            }

            w.EndLength(md);
        }
        Options(3, "ServiceOptions", file.Scope, s.Options);
        w.EndLength(start);
    }
}
