using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

internal sealed unsafe partial class PbEncoder
{
    private void Scalar(PbField f, PbType? target, int v)
    {
        switch (f.Kind)
        {
            case PbKind.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(f, v))); return;
            case PbKind.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(f, v))); return;
            case PbKind.Bool: w.Varint(LuaNative.lua_toboolean(L, v) != 0 ? 1UL : 0UL); return;
            case PbKind.String or PbKind.Bytes:
                if (LuaNative.lua_type(L, v) != LuaNative.LUA_TSTRING)
                {
                    throw TypeError(f, "string", v);
                }
                w.Delimited(LuaMarshal.StringSpan(L, v));
                return;
            case PbKind.Enum:
                w.Varint((ulong)Enum(f, target, v));
                return;
        }
        long n = Integer(f, v);
        switch (f.Kind)
        {
            case PbKind.Int32: w.Varint((ulong)(long)(int)n); break;
            case PbKind.UInt32: w.Varint((uint)n); break;
            case PbKind.SInt32: w.Varint((uint)(((int)n << 1) ^ ((int)n >> 31))); break;
            case PbKind.SInt64: w.Varint((ulong)((n << 1) ^ (n >> 63))); break;
            case PbKind.Fixed32 or PbKind.SFixed32: w.Fixed32((uint)n); break;
            case PbKind.Fixed64 or PbKind.SFixed64: w.Fixed64((ulong)n); break;
            default: w.Varint((ulong)n); break;
        }
    }

    private double Number(PbField f, int v)
    {
        int ok;
        double d = LuaNative.lua_type(L, v) == LuaNative.LUA_TNUMBER ? LuaNative.lua_tonumberx(L, v, &ok) : 0;
        if (LuaNative.lua_type(L, v) != LuaNative.LUA_TNUMBER)
        {
            throw TypeError(f, "number", v);
        }
        return d;
    }

    // A wrong value is the caller's second argument (the message table), as lua-protobuf reports it.
    private LuaArgumentError TypeError(PbField f, string expected, int v) =>
        new(2, "encode", expected + " expected for type '" + PbField.KindName(f.Kind) + "', got " + PbValues.LuaTypeName(L, v));

    private long Integer(PbField f, int v)
    {
        if (!PbValues.TryIntegerValue(L, v, out long n))
        {
            throw TypeError(f, "number/'#number'", v);
        }
        return n;
    }

    // Enum values are 64-bit on the wire: numbers beyond the 32-bit range pass through whole.
    private long Enum(PbField f, PbType? target, int v)
    {
        if (target != null && options.EncodeHooks)
        {
            v = EncodeHook(target, v);
        }
        int t = LuaNative.lua_type(L, v);
        if (t == LuaNative.LUA_TNUMBER)
        {
            PbValues.TryInteger(L, v, out long n);
            return n;
        }
        if (t != LuaNative.LUA_TSTRING)
        {
            throw new LuaArgumentError(2, "encode", "number/string expected at field '" + f.Name + "', got " + PbValues.LuaTypeName(L, v));
        }
        if (target != null && names != 0)
        {
            // A value name as the script wrote it is the interned string the name cache holds for it.
            if (target.Fields.Count <= 64)
            {
                int at = IndexOfAddress(NameIndex(target), LuaNative.lua_topointer(L, v));
                if (at >= 0)
                {
                    return target.Fields[at].Number;
                }
            }
            if (CachedEnumNumber(target, v, out long cached))
            {
                return cached;
            }
        }
        ReadOnlySpan<byte> text = LuaMarshal.StringSpan(L, v);
        if (target != null && target.TryGetByName(text, out PbField? value))
        {
            return value.Number;
        }
        string name = Encoding.UTF8.GetString(text);
        if (PbValues.TryParseInteger(LuaMarshal.StringSpan(L, v), out long number))
        {
            return number;
        }
        throw new LuaArgumentError(2, "encode", "can not encode unknown enum '" + name + "' at field '" + f.Name + "'");
    }

    // An enum's names live in a Lua table (name -> number) kept in a slot of the state's name cache, so a name is
    // found by Lua's own string hash instead of being decoded and looked up in C#; a type changed since the table
    // was built gets a new one.
    private bool CachedEnumNumber(PbType target, int v, out long number)
    {
        number = 0;
        LuaNative.lua_checkstack(L, 4);
        int top = LuaNative.lua_gettop(L);
        bool current = target.CacheSlot != 0 && target.CacheVersion == target.Version &&
            LuaNative.lua_rawgeti(L, names, target.CacheSlot) == LuaNative.LUA_TTABLE;
        if (!current)
        {
            LuaNative.lua_settop(L, top);
            BuildEnumTable(target);
        }
        LuaNative.lua_pushvalue(L, v);
        bool found = LuaNative.lua_rawget(L, top + 1) == LuaNative.LUA_TNUMBER;
        if (found)
        {
            number = LuaNative.lua_tointegerx(L, -1, null);
        }
        LuaNative.lua_settop(L, top);
        return found;
    }

    // Leaves the new table on the stack.
    private void BuildEnumTable(PbType target)
    {
        LuaNative.lua_createtable(L, 0, target.Fields.Count);
        target.CacheVersion = target.Version;
        foreach (PbField value in target.Fields)
        {
            LuaMarshal.PushBytes(L, value.Utf8);
            if (target.ByName.TryGetValue(value.Name, out PbField? current))
            {
                LuaNative.lua_pushinteger(L, current.Number);
                LuaNative.lua_rawset(L, -3);
            }
            else
            {
                LuaNative.Pop(L, 1);
            }
        }
        LuaNative.lua_pushvalue(L, -1);
        if (target.CacheSlot == 0)
        {
            target.CacheSlot = PbContext.NextSlot(L, names);
        }
        LuaNative.lua_rawseti(L, names, target.CacheSlot);
    }

    // proto3 fields without presence are not written when they hold their zero value.
    private bool IsZero(PbField f, PbType? target, int v)
    {
        switch (f.Kind)
        {
            case PbKind.Bool: return LuaNative.lua_toboolean(L, v) == 0;
            case PbKind.String or PbKind.Bytes: return LuaNative.lua_type(L, v) == LuaNative.LUA_TSTRING && LuaNative.lua_rawlen(L, v) == 0;
            case PbKind.Double or PbKind.Float:
                return LuaNative.lua_type(L, v) == LuaNative.LUA_TNUMBER && LuaNative.lua_tonumberx(L, v, null) == 0 && !double.IsNegative(LuaNative.lua_tonumberx(L, v, null));
            case PbKind.Enum:
                if (LuaNative.lua_type(L, v) == LuaNative.LUA_TSTRING)
                {
                    return target != null && target.TryGetByName(LuaMarshal.StringSpan(L, v), out PbField? e) && e.Number == 0;
                }
                return LuaNative.lua_type(L, v) == LuaNative.LUA_TNUMBER && LuaNative.lua_tointegerx(L, v, null) == 0;
            default:
                return LuaNative.lua_type(L, v) == LuaNative.LUA_TNUMBER && LuaNative.lua_tonumberx(L, v, null) == 0;
        }
    }

    /// <summary>
    /// Runs the encode hook of <paramref name="type"/> on the value at <paramref name="v"/> when encode hooks are
    /// on; returns the stack index of what to encode (the hook's result, or the value itself).
    /// </summary>
    internal int EncodeHook(PbType type, int v)
    {
        if (!options.EncodeHooks)
        {
            return v;
        }
        PbContext.PushStateTable(L, stateIdx, PbContext.EncodeHooks);
        LuaMarshal.PushBytes(L, type.Utf8);
        if (LuaNative.lua_rawget(L, -2) != LuaNative.LUA_TFUNCTION)
        {
            LuaNative.Pop(L, 2);
            return v;
        }
        LuaNative.lua_pushvalue(L, v);
        if (LuaNative.PCall(L, 1, 1) != 0)
        {
            throw new LuaScriptError(LuaNative.lua_type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ToManagedString(L, -1) : "error in encode hook");
        }
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL)
        {
            LuaNative.Pop(L, 2);
            return v;
        }
        // Leave the result on the stack (the hooks table below it is harmless) for the caller to encode.
        return LuaNative.lua_gettop(L);
    }
}
