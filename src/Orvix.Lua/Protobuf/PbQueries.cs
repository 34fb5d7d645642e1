/*
 * Answers Lua's questions about loaded types, fields, enum values and format characters. The entry
 * points read their arguments through LuaArgs, and those that need a type get the current schema
 * from PbContext.PushState and look it up there. They push their results and return how many there
 * are; Lua takes that many from the top of the stack, so anything pushed earlier is dropped.
 * PushType, PushField and Two keep the result layouts the same across callers. A miss gives either
 * no results or a nil, depending on the function.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>pb.type, pb.types, pb.field, pb.fields, pb.typefmt and pb.enum.</summary>
internal static unsafe class PbQueries
{
    /// <summary>
    /// Pushes three values, which callers must count in their return: for ".pkg.Name" they are
    /// ".pkg.Name", "Name" and the kind.
    /// </summary>
    private static void PushType(IntPtr L, PbType t)
    {
        LuaMarshal.PushBytes(L, t.Utf8);
        LuaMarshal.PushString(L, t.BaseName);
        LuaMarshal.PushString(L, t.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
    }

    /// <summary>
    /// Returns full name, base name and kind, or no results at all for an unknown type.
    /// </summary>
    public static int Type(IntPtr L)
    {
        var args = new LuaArgs(L, "type", 1);
        PbSchema schema = PbContext.PushState(L);
        PbType? t = schema.Find(args.CheckString(1));
        if (t == null)
        {
            return 0;
        }
        PushType(L, t);
        return 3;
    }

    /// <summary>The stateless iterator of pb.types(): the type after the named one, in name order.</summary>
    public static int TypesNext(IntPtr L)
    {
        var args = new LuaArgs(L, "types", 1);
        PbSchema schema = PbContext.PushState(L);
        // The sorted array is cached in the schema until its generation changes, so stepping
        // through the types does not sort again each time.
        string[] names = schema.SortedNames();
        int next = 0;
        if (args.Type(2) == LuaNative.LUA_TSTRING)
        {
            string last = args.CheckString(2);
            // Schema keys carry a leading dot, so "pkg.Name" must become ".pkg.Name" before the
            // search.
            if (last.Length > 0 && last[0] != '.')
            {
                last = "." + last;
            }
            // The comparer must be the ordinal one SortedNames sorts by, or the binary search
            // could miss names that are there. With [".a.A", ".a.B"], "a.A" is found at 0 and
            // leads to ".a.B"; ".a.B" gives next = 2, which is past the end and yields nil.
            int at = Array.BinarySearch(names, last, StringComparer.Ordinal);
            // The previous type has been removed since the last step, so there is no place to
            // continue from and the iteration ends.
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

    // An unknown type iterates no fields, as in lua-protobuf.
    public static int TypeName(IntPtr L)
    {
        var args = new LuaArgs(L, "fields", 1);
        PbType? t = PbContext.PushState(L).Find(args.CheckString(1));
        if (t == null)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        LuaMarshal.PushBytes(L, t.Utf8);
        return 1;
    }

    /// <summary>
    /// Looks a field up by number or by name, decided by the Lua type of the second argument: the
    /// number 1 searches ByNumber, while the string "1" is taken as a name.
    /// </summary>
    public static int Field(IntPtr L)
    {
        var args = new LuaArgs(L, "field", 1);
        PbSchema schema = PbContext.PushState(L);
        // An unknown type has no fields: nothing comes back, as from an unknown field.
        PbType? t = schema.Find(args.CheckString(1));
        if (t == null)
        {
            return 0;
        }
        PbField? f = args.Type(2) == LuaNative.LUA_TNUMBER
            ? t.ByNumber.GetValueOrDefault((int)args.CheckInteger(2))
            : t.ByName.GetValueOrDefault(args.CheckString(2));
        if (f == null)
        {
            return 0;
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
        // Checked while still a long, so the cast below cannot truncate. With three fields, 3
        // reads Fields[2] and 4 gives the nil that ends a generic for loop.
        if (i < 1 || i > t.Fields.Count)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        return PushField(L, schema, t, t.Fields[(int)i - 1]);
    }

    /// <summary>
    /// Pushes a field's description and returns its length: 2 values for an enum value, 5 for a
    /// message field, 7 for a member of a oneof.
    /// </summary>
    private static int PushField(IntPtr L, PbSchema schema, PbType owner, PbField f)
    {
        // Up to seven values follow, so room is reserved before the first push.
        LuaNative.lua_checkstack(L, 8);
        LuaMarshal.PushBytes(L, f.Utf8);
        LuaNative.lua_pushinteger(L, f.Number);
        if (owner.Kind == PbTypeKind.Enum)
        {
            return 2;
        }
        if (f.TypeName != null)
        {
            // Resolve finds the type in the schema and caches it on the field until the schema
            // changes. If the type is not loaded, the name the field was declared with is reported
            // instead.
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
        // Packed is tested before Repeated because a packed field may have both flags set and
        // would otherwise be reported as just "repeated".
        LuaMarshal.PushString(L, f.Packed ? "packed" : f.Repeated ? "repeated" : f.Required ? "required" : "optional");
        if (f.OneofName == null)
        {
            return 5;
        }
        LuaMarshal.PushString(L, f.OneofName);
        // The index is stored from 0 and shown to Lua from 1.
        LuaNative.lua_pushinteger(L, f.OneofIndex + 1);
        return 7;
    }

    // lua-protobuf's type table: name, type number, format character and wire type.
    private static readonly (string Name, int Id, char Format, int Wire)[] TypeTable =
    [
        ("double", 1, 'F', 1), ("float", 2, 'f', 5), ("int64", 3, 'I', 0), ("uint64", 4, 'U', 0), ("int32", 5, 'i', 0),
        ("fixed64", 6, 'X', 1), ("fixed32", 7, 'x', 5), ("bool", 8, 'b', 0), ("string", 9, 't', 2), ("group", 10, 'g', 3),
        ("message", 11, 'S', 2), ("bytes", 12, 's', 2), ("uint32", 13, 'u', 0), ("enum", 14, 'v', 0),
        ("sfixed32", 15, 'y', 5), ("sfixed64", 16, 'Y', 1), ("sint32", 17, 'j', 0), ("sint64", 18, 'J', 0),
    ];

    /// <summary>
    /// The position in the array is the wire type number that TypeFormat returns, so the order
    /// matters: "32bit" sits at index 5.
    /// </summary>
    private static readonly (string Name, char Format)[] WireTable =
        [("varint", 'v'), ("64bit", 'q'), ("bytes", 's'), ("gstart", '!'), ("gend", '!'), ("32bit", 'd')];

    /// <summary>
    /// pb.typefmt: a format character gives its type name and number; a loaded type gives "message" and the
    /// length-delimited wire type; a type name gives its character and wire type; a wire type name its
    /// character and number; anything else "!".
    /// </summary>
    public static int TypeFormat(IntPtr L)
    {
        var args = new LuaArgs(L, "typefmt", 1);
        string name = args.CheckString(1);
        // One character is always read as a format, so a type called "A" has to be asked for as
        // ".A". For example 'F' gives "double" and 1, the type number rather than the wire type.
        if (name.Length == 1)
        {
            foreach ((string type, int id, char fmt, _) in TypeTable)
            {
                if (fmt == name[0])
                {
                    return Two(L, type, id);
                }
            }
            return Two(L, "!", -1);
        }
        // Loaded types come before the built-in names, so a message called ".int32" hides the
        // scalar "int32".
        if (PbContext.PushState(L).Find(name) != null)
        {
            return Two(L, "message", 2);
        }
        // "int32" gives "i" and 0. "bytes" is in both tables and is answered here, before the wire
        // names are tried.
        foreach ((string type, _, char fmt, int wire) in TypeTable)
        {
            if (type == name)
            {
                return Two(L, fmt.ToString(), wire);
            }
        }
        for (int i = 0; i < WireTable.Length; i++)
        {
            if (WireTable[i].Name == name)
            {
                return Two(L, WireTable[i].Format.ToString(), i);
            }
        }
        return Two(L, "!", 11);
    }

    /// <summary>
    /// Returns the count of what it pushed, so callers can return its result directly.
    /// </summary>
    private static int Two(IntPtr L, string text, int number)
    {
        LuaMarshal.PushString(L, text);
        LuaNative.lua_pushinteger(L, number);
        return 2;
    }

    /// <summary>
    /// Translates both ways: a number gives the name, anything else is read as a name and gives the
    /// number. An unknown type, name or number gives no results.
    /// </summary>
    public static int Enum(IntPtr L)
    {
        var args = new LuaArgs(L, "enum", 1);
        PbType? t = PbContext.PushState(L).Find(args.CheckString(1));
        if (t == null)
        {
            return 0;
        }
        if (args.Type(2) == LuaNative.LUA_TNUMBER)
        {
            // When several names share a number, the one added last is returned, because
            // PbType.Add overwrites the number's entry.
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
        return 0;
    }
}
