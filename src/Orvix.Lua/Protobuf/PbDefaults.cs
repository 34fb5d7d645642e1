/*
 * Turns the default text stored on a field into a Lua value, and gathers a type's defaults into
 * one Lua table. PushTable looks in the state's cache first; on a miss it calls PushDefault per
 * field and stores what was built. PushDefault reports by its return value whether it pushed one
 * value or none, and the stack indices in PushTable depend on that. Bytes defaults pass through
 * Unescape on the way.
 */
using System.Globalization;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Default values: proto2's explicit [default = ...] and proto3's zero values for fields without presence.
/// The per-type defaults table (pb.defaults) is cached in the pb.State and doubles as a metatable.
/// </summary>
internal static unsafe class PbDefaults
{
    /// <summary>Pushes f's default and returns true, or pushes nothing when f has none.</summary>
    public static bool PushDefault(IntPtr L, PbSchema schema, PbOptions options, PbField f, PbType owner)
    {
        // Map fields count as repeated, so they leave here together with lists.
        if (f.Repeated || f.Kind is PbKind.Message or PbKind.Group)
        {
            return false;
        }
        // Resolved before the text is examined, because both the zero value and a named default
        // need the enum type.
        PbType? enumType = f.Kind == PbKind.Enum ? schema.Resolve(f) : null;
        if (f.DefaultText == null)
        {
            // Only a proto3 field without presence has an implied zero; elsewhere an absent
            // default must stay distinguishable from zero.
            if (!owner.IsProto3 || f.HasPresence)
            {
                return false;
            }
            PbDecoder.PushZero(L, options, f, enumType);
            return true;
        }
        string text = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.Double or PbKind.Float:
                double d = text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) ? x : double.NaN,
                };
                // NaN doubles as the parse-failure marker, so only the literal text "nan" may let
                // it through.
                if (double.IsNaN(d) && text != "nan")
                {
                    return false;
                }
                LuaNative.lua_pushnumber(L, d);
                return true;
            case PbKind.Bool:
                if (text is not ("true" or "false"))
                {
                    return false;
                }
                LuaNative.lua_pushboolean(L, text == "true" ? 1 : 0);
                return true;
            case PbKind.String:
                LuaMarshal.PushString(L, text);
                return true;
            case PbKind.Bytes:
                LuaMarshal.PushBytes(L, Unescape(text));
                return true;
            case PbKind.Enum:
                PbField? value = enumType?.ByName.GetValueOrDefault(text);
                // An unresolved enum type and an unknown value name both end here, with nothing
                // pushed.
                if (value == null)
                {
                    return false;
                }
                if (options.EnumAsValue)
                {
                    LuaNative.lua_pushinteger(L, value.Number);
                }
                else
                {
                    LuaMarshal.PushBytes(L, value.Utf8);
                }
                return true;
            default:
                // Values above the signed 64-bit maximum fail the first parse and are read as
                // unsigned, keeping their bits: 18446744073709551615 is pushed as -1. The
                // comparison with n is always true and only lets the assignment sit in the
                // condition.
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) &&
                    !(ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong un) && (n = (long)un) == n))
                {
                    return false;
                }
                LuaNative.lua_pushinteger(L, n);
                return true;
        }
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/>, building and caching it if needed.</summary>
    public static void PushTable(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, PbType type)
    {
        LuaNative.lua_checkstack(L, 6);
        PbContext.PushStateTable(L, stateIdx, PbContext.DefaultsCache);
        LuaMarshal.PushBytes(L, type.Utf8);
        // The lookup replaces the name with its value, leaving the cache table below it. On a hit,
        // rotating and popping removes the cache table, so the caller gains exactly one slot.
        if (LuaNative.lua_rawget(L, -2) == LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_rotate(L, -2, 1);
            LuaNative.Pop(L, 1);
            return;
        }
        LuaNative.Pop(L, 1);
        // The extra slot is for __index.
        LuaNative.lua_createtable(L, 0, type.Fields.Count + 1);
        // An enum's fields are its values, which have no defaults, so its table holds just
        // __index.
        if (type.Kind != PbTypeKind.Enum)
        {
            foreach (PbField f in type.Fields)
            {
                if (PushDefault(L, schema, options, f, type))
                {
                    // The value was pushed first, so the key goes on top and the rotation puts the
                    // pair in the key, value order rawset expects.
                    LuaMarshal.PushBytes(L, f.Utf8);
                    LuaNative.lua_rotate(L, -2, 1);
                    LuaNative.lua_rawset(L, -3);
                }
            }
        }
        // The table becomes its own __index, so a message using it as metatable reads missing
        // fields from it. Set after the fields, it wins over a field of that name.
        LuaMarshal.PushString(L, "__index");
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -3);
        // The stack is cache, table, name, table here; rawset at -4 stores the entry, then the
        // cache table is dropped.
        LuaMarshal.PushBytes(L, type.Utf8);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -4);
        LuaNative.lua_rotate(L, -2, 1);
        LuaNative.Pop(L, 1);
    }

    // protoc writes bytes defaults C-escaped.
    private static byte[] Unescape(string text)
    {
        byte[] raw = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            // A backslash that ends the text has nothing to escape and is copied as it is.
            if (raw[i] != '\\' || i + 1 >= raw.Length)
            {
                result.Add(raw[i]);
                continue;
            }
            byte c = raw[++i];
            switch (c)
            {
                case (byte)'n': result.Add(10); break;
                case (byte)'r': result.Add(13); break;
                case (byte)'t': result.Add(9); break;
                case (byte)'a': result.Add(7); break;
                case (byte)'b': result.Add(8); break;
                case (byte)'f': result.Add(12); break;
                case (byte)'v': result.Add(11); break;
                case (byte)'x':
                    int h = 0, k = 0;
                    // Stops after two digits, so in \x4a1 the escape gives 74 and the 1 stays a
                    // literal character.
                    while (k < 2 && i + 1 < raw.Length && Uri.IsHexDigit((char)raw[i + 1])) { h = (h * 16) + Convert.ToInt32(((char)raw[++i]).ToString(), 16); k++; }
                    result.Add((byte)h);
                    break;
                case >= (byte)'0' and <= (byte)'7':
                    int o = c - '0', m = 1;
                    // Takes up to three octal digits, counting the one already read: \101 goes 1,
                    // 8, 65.
                    while (m < 3 && i + 1 < raw.Length && raw[i + 1] is >= (byte)'0' and <= (byte)'7') { o = (o * 8) + (raw[++i] - '0'); m++; }
                    result.Add((byte)o);
                    break;
                // Quotes, backslashes and other characters stand for themselves once the backslash
                // is dropped.
                default: result.Add(c); break;
            }
        }
        return result.ToArray();
    }
}
