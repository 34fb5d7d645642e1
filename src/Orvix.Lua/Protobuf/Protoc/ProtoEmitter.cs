using System.Text;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>Writes resolved definitions as descriptor.proto messages, fields in number order as protoc does.</summary>
internal sealed class ProtoEmitter(WireWriter w)
{
    private void Text(int field, string value)
    {
        w.Tag(field, 2);
        w.Delimited(Encoding.UTF8.GetBytes(value));
    }

    private void Int(int field, long value)
    {
        w.Tag(field, 0);
        w.Varint((ulong)value);
    }

    private int Begin(int field)
    {
        w.Tag(field, 2);
        return w.BeginLength();
    }

    public void File(ProtoFile f)
    {
        Text(1, f.Name);
        if (f.Package.Length > 0) Text(2, f.Package);
        foreach (string d in f.Imports) Text(3, d);
        foreach (MessageDef m in f.Messages) Message(4, m);
        foreach (EnumDef e in f.Enums) Enum(5, e);
        foreach (ServiceDef s in f.Services) Service(s);
        foreach (FieldDef x in f.Extensions) Field(7, x, f.Proto3);
        if (f.Proto3) Text(12, "proto3");
    }

    private void Message(int field, MessageDef m, bool proto3 = false)
    {
        int start = Begin(field);
        Text(1, m.Name);
        foreach (FieldDef f in m.Fields) Field(2, f, proto3);
        foreach (MessageDef n in m.Nested) Message(3, n, proto3);
        foreach (EnumDef e in m.Enums) Enum(4, e);
        foreach ((int s, int e) in m.ExtensionRanges)
        {
            int r = Begin(5);
            Int(1, s);
            Int(2, e);
            w.EndLength(r);
        }
        foreach (FieldDef x in m.Extensions) Field(6, x, proto3);
        if (m.MapEntry)
        {
            int o = Begin(7);
            Int(7, 1);
            w.EndLength(o);
        }
        foreach (string o in m.Oneofs)
        {
            int d = Begin(8);
            Text(1, o);
            w.EndLength(d);
        }
        foreach ((int s, int e) in m.ReservedRanges)
        {
            int r = Begin(9);
            Int(1, s);
            Int(2, e);
            w.EndLength(r);
        }
        foreach (string n in m.ReservedNames) Text(10, n);
        w.EndLength(start);
    }

    private void Field(int field, FieldDef f, bool proto3)
    {
        _ = proto3;
        int start = Begin(field);
        Text(1, f.Name);
        if (f.ResolvedExtendee != null) Text(2, f.ResolvedExtendee);
        Int(3, f.Number);
        Int(4, f.Label);
        Int(5, (int)f.Kind);
        if (f.ResolvedType != null) Text(6, f.ResolvedType);
        if (f.DefaultText != null) Text(7, f.DefaultText);
        if (f.Packed != null || f.Deprecated)
        {
            int o = Begin(8);
            if (f.Packed != null) Int(2, f.Packed.Value ? 1 : 0);
            if (f.Deprecated) Int(3, 1);
            w.EndLength(o);
        }
        if (f.OneofIndex >= 0) Int(9, f.OneofIndex);
        Text(10, f.JsonName ?? ProtoCompiler.JsonName(f.Name));
        if (f.Proto3Optional) Int(17, 1);
        w.EndLength(start);
    }

    private void Enum(int field, EnumDef e)
    {
        int start = Begin(field);
        Text(1, e.Name);
        foreach ((string name, int number) in e.Values)
        {
            int v = Begin(2);
            Text(1, name);
            Int(2, number);
            w.EndLength(v);
        }
        if (e.AllowAlias)
        {
            int o = Begin(3);
            Int(2, 1);
            w.EndLength(o);
        }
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
            Text(2, m.ResolvedInput ?? m.Input);
            Text(3, m.ResolvedOutput ?? m.Output);
            if (m.ClientStreaming) Int(5, 1);
            if (m.ServerStreaming) Int(6, 1);
            w.EndLength(md);
        }
        w.EndLength(start);
    }
}
