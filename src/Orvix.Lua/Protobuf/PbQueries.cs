using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>pb.type, pb.types, pb.field, pb.fields, pb.typefmt and pb.enum.</summary>
internal static unsafe class PbQueries
{
    private static readonly (string Type, char Format)[] Formats =
    [
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 's'), ("bytes", 's'), ("message", 's'), ("uint32", 'u'),
        ("enum", 'v'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'), ("group", 's'),
    ];

    private static void PushType(IntPtr L, PbType t)
    {
        LuaMarshal.PushBytes(L, t.Utf8);
        LuaMarshal.PushString(L, t.BaseName);
        LuaMarshal.PushString(L, t.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
    }

    public static int Type(IntPtr L)
    {
        var args = new LuaArgs(L, "type", 1);
        PbSchema schema = PbContext.PushState(L);
        PbType? t = schema.Find(args.CheckString(1));
        if (t == null)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        PushType(L, t);
        return 3;
    }

    /// <summary>The stateless iterator of pb.types(): the type after the named one, in name order.</summary>
    public static int TypesNext(IntPtr L)
    {
        var args = new LuaArgs(L, "types", 1);
        PbSchema schema = PbContext.PushState(L);
        string[] names = schema.SortedNames();
        int next = 0;
        if (args.Type(2) == LuaNative.LUA_TSTRING)
        {
            string last = args.CheckString(2);
            if (last.Length > 0 && last[0] != '.')
            {
                last = "." + last;
            }
            int at = Array.BinarySearch(names, last, StringComparer.Ordinal);
            if (at < 0)
            {
                LuaNative.lua_pushnil(L);
                return 1;
            }
            next = at + 1;
        }
        if (next >= names.Length)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        PushType(L, schema.Types[names[next]]);
        return 3;
    }

    public static int TypeName(IntPtr L)
    {
        var args = new LuaArgs(L, "fields", 1);
        PbType t = PbFunctions.CheckType(args, PbContext.PushState(L), 1);
        LuaMarshal.PushBytes(L, t.Utf8);
        return 1;
    }

    public static int Field(IntPtr L)
    {
        var args = new LuaArgs(L, "field", 1);
        PbSchema schema = PbContext.PushState(L);
        PbType t = PbFunctions.CheckType(args, schema, 1);
        PbField? f = args.Type(2) == LuaNative.LUA_TNUMBER
            ? t.ByNumber.GetValueOrDefault((int)args.CheckInteger(2))
            : t.ByName.GetValueOrDefault(args.CheckString(2));
        if (f == null)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        return PushField(L, schema, t, f);
    }

    /// <summary>The i-th field of a type, for pb.fields' iterator.</summary>
    public static int FieldAt(IntPtr L)
    {
        var args = new LuaArgs(L, "fields", 1);
        PbSchema schema = PbContext.PushState(L);
        PbType t = PbFunctions.CheckType(args, schema, 1);
        long i = args.CheckInteger(2);
        if (i < 1 || i > t.Fields.Count)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        return PushField(L, schema, t, t.Fields[(int)i - 1]);
    }

    private static int PushField(IntPtr L, PbSchema schema, PbType owner, PbField f)
    {
        LuaNative.lua_checkstack(L, 8);
        LuaMarshal.PushBytes(L, f.Utf8);
        LuaNative.lua_pushinteger(L, f.Number);
        if (owner.Kind == PbTypeKind.Enum)
        {
            return 2;
        }
        if (f.TypeName != null)
        {
            LuaMarshal.PushString(L, schema.Resolve(f)?.Name ?? f.TypeName);
        }
        else
        {
            LuaMarshal.PushString(L, PbField.KindName(f.Kind));
        }
        if (f.DefaultText != null)
        {
            LuaMarshal.PushString(L, f.DefaultText);
        }
        else
        {
            LuaNative.lua_pushnil(L);
        }
        LuaMarshal.PushString(L, f.Packed ? "packed" : f.Repeated ? "repeated" : f.Required ? "required" : "optional");
        if (f.OneofName == null)
        {
            return 5;
        }
        LuaMarshal.PushString(L, f.OneofName);
        LuaNative.lua_pushinteger(L, f.OneofIndex + 1);
        return 7;
    }

    public static int TypeFormat(IntPtr L)
    {
        var args = new LuaArgs(L, "typefmt", 1);
        string name = args.CheckString(1);
        foreach ((string type, char fmt) in Formats)
        {
            if (name == type)
            {
                LuaMarshal.PushString(L, fmt.ToString());
                return 1;
            }
        }
        foreach ((string type, char fmt) in Formats)
        {
            if (name.Length == 1 && name[0] == fmt)
            {
                LuaMarshal.PushString(L, type);
                return 1;
            }
        }
        // Message and enum type names pack as their wire forms.
        PbType? t = PbContext.PushState(L).Find(name);
        LuaMarshal.PushString(L, t == null ? "!" : t.Kind == PbTypeKind.Enum ? "v" : "s");
        return 1;
    }

    public static int Enum(IntPtr L)
    {
        var args = new LuaArgs(L, "enum", 1);
        PbType t = PbFunctions.CheckType(args, PbContext.PushState(L), 1);
        if (args.Type(2) == LuaNative.LUA_TNUMBER)
        {
            if (t.ByNumber.TryGetValue((int)args.CheckInteger(2), out PbField? byNumber))
            {
                LuaMarshal.PushBytes(L, byNumber.Utf8);
                return 1;
            }
        }
        else if (t.ByName.TryGetValue(args.CheckString(2), out PbField? byName))
        {
            LuaNative.lua_pushinteger(L, byName.Number);
            return 1;
        }
        LuaNative.lua_pushnil(L);
        return 1;
    }
}
