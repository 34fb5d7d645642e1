using System.Globalization;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

internal sealed unsafe partial class PbDecoder
{
    // Pushes one scalar (or enum) of field f read from r.
    private void Value(PbField f, PbType? target, ref WireReader r, int depth)
    {
        int at = r.Offset;
        switch (PbField.WireType(f.Kind))
        {
            case 0:
                if (!r.TryVarint(out ulong v))
                {
                    throw Invalid("varint", at);
                }
                PushVarint(f, target, v);
                return;
            case 5:
                if (!r.TryFixed32(out uint u32))
                {
                    throw Invalid("fixed32", at);
                }
                switch (f.Kind)
                {
                    case PbKind.Float: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(u32)); break;
                    case PbKind.SFixed32: LuaNative.lua_pushinteger(L, (int)u32); break;
                    default: LuaNative.lua_pushinteger(L, u32); break;
                }
                return;
            case 1:
                if (!r.TryFixed64(out ulong u64))
                {
                    throw Invalid("fixed64", at);
                }
                switch (f.Kind)
                {
                    case PbKind.Double: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(u64)); break;
                    case PbKind.SFixed64: PbValues.Push64(L, (long)u64, false, options.Int64); break;
                    default: PbValues.Push64(L, (long)u64, true, options.Int64); break;
                }
                return;
            default:
                if (f.Kind == PbKind.Message)
                {
                    PbType t = RequireType(f, target);
                    NewTable(t);
                    ReadOnlySpan<byte> sub = Delimited(ref r, out int o);
                    Message(t, sub, o, depth + 1);
                    ApplyHook(t.Name);
                    return;
                }
                PushBytes(Delimited(ref r, out _));
                return;
        }
    }

    private static LuaScriptError Invalid(string what, int at) =>
        new("invalid " + what + " value at offset " + at.ToString(CultureInfo.InvariantCulture));

    private void PushVarint(PbField f, PbType? target, ulong v)
    {
        switch (f.Kind)
        {
            case PbKind.Int32: LuaNative.lua_pushinteger(L, (int)v); break;
            case PbKind.UInt32: LuaNative.lua_pushinteger(L, (uint)v); break;
            case PbKind.SInt32: LuaNative.lua_pushinteger(L, (int)((uint)v >> 1) ^ -(int)((uint)v & 1)); break;
            case PbKind.Int64: PbValues.Push64(L, (long)v, false, options.Int64); break;
            case PbKind.UInt64: PbValues.Push64(L, (long)v, true, options.Int64); break;
            case PbKind.SInt64: PbValues.Push64(L, (long)(v >> 1) ^ -(long)(v & 1), false, options.Int64); break;
            case PbKind.Bool: LuaNative.lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case PbKind.Enum:
                // Only a value in the 32-bit range of enum numbers can have a name (lua-protobuf cuts any value to 32
                // bits first, so 2^40 would read as the name of 0); anything else comes back whole, 64 bits.
                if (!options.EnumAsValue && target != null && (long)v is >= int.MinValue and <= int.MaxValue &&
                    (v < 128 ? target.FieldAt(v) : target.ByNumber.GetValueOrDefault((int)(long)v)) is { } name)
                {
                    PushName(name);
                }
                else
                {
                    PbValues.Push64(L, (long)v, true, options.Int64);
                }
                if (target != null)
                {
                    ApplyHook(target.Name);
                }
                break;
            default: LuaNative.lua_pushinteger(L, (long)v); break;
        }
    }

    /// <summary>The zero value of a field (proto3's implicit default), as decoding would present it.</summary>
    internal void PushZero(PbField f, PbType? target) => PushZero(L, options, f, target);

    /// <summary>A field's zero value, as a decode of a message without it reads; needs no decoder.</summary>
    internal static void PushZero(IntPtr L, PbOptions options, PbField f, PbType? target)
    {
        switch (f.Kind)
        {
            case PbKind.Double or PbKind.Float: LuaNative.lua_pushnumber(L, 0); break;
            case PbKind.Bool: LuaNative.lua_pushboolean(L, 0); break;
            case PbKind.String or PbKind.Bytes: LuaMarshal.PushBytes(L, default); break;
            case PbKind.Enum:
                if (!options.EnumAsValue && target != null && target.ByNumber.TryGetValue(0, out PbField? zero))
                {
                    LuaMarshal.PushBytes(L, zero.Utf8);
                }
                else
                {
                    LuaNative.lua_pushinteger(L, 0);
                }
                break;
            default: LuaNative.lua_pushinteger(L, 0); break;
        }
    }

    // After a message's fields: defaults as the option says, empty arrays and messages if asked.
    // The message types whose default tables are being filled, outermost first: a type that contains itself
    // (directly or through others) gets an empty table where the expansion would start over.
    private readonly List<PbType> expanding = [];

    // What a missing field reads as, by lua-protobuf's rules: copied defaults fill scalars (proto3 zero values,
    // proto2 [default]); repeated fields and maps get empty tables in proto3, or with decode_default_array; message
    // fields get their type's own default table with decode_default_message, nested as deep as the types go.
    // Oneof members (proto3 optional included) never get defaults.
    private void Finish(PbType type, int table, int depth)
    {
        DefaultMode mode = options.EffectiveDefaults(type);
        if (mode == DefaultMode.Metatable)
        {
            PbDefaults.PushTable(L, schema, options, stateIdx, type);
            SetMetatable(table);
        }
        bool useField = mode == DefaultMode.Copy;
        bool useOthers = mode != DefaultMode.None || options.DecodeDefaultArray || options.DecodeDefaultMessage;
        if (!useField && !useOthers)
        {
            return;
        }
        foreach (PbField f in type.Fields)
        {
            bool wanted = f.Repeated ? useOthers && (type.IsProto3 || options.DecodeDefaultArray)
                : f.OneofName != null ? false
                : f.Kind == PbKind.Message ? useOthers && options.DecodeDefaultMessage
                : useField;
            if (!wanted)
            {
                continue;
            }
            PushName(f);
            if (LuaNative.lua_rawget(L, table) != LuaNative.LUA_TNIL)
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            LuaNative.Pop(L, 1);
            if (f.Repeated)
            {
                PushName(f);
                CreateTable(0, 0);
                SetContainerMetatable(schema.Resolve(f) is { Kind: PbTypeKind.Map });
                RawSet(table);
                continue;
            }
            if (f.Kind == PbKind.Message)
            {
                if (schema.Resolve(f) is { } sub && depth < MaxDepth && LuaNative.lua_checkstack(L, 4) != 0)
                {
                    PushName(f);
                    CreateTable(0, 0);
                    if (!ReferenceEquals(sub, type) && !expanding.Contains(sub))
                    {
                        expanding.Add(type);
                        try
                        {
                            Finish(sub, LuaNative.lua_gettop(L), depth + 1);
                        }
                        finally
                        {
                            expanding.RemoveAt(expanding.Count - 1);
                        }
                    }
                    RawSet(table);
                }
                continue;
            }
            if (PbDefaults.PushDefault(L, schema, options, f, type))
            {
                PushName(f);
                LuaNative.lua_rotate(L, -2, 1);
                RawSet(table);
            }
        }
    }

    /// <summary>Replaces the value on top with hook(value) when decode hooks are on and the type has one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ApplyHook(string typeName)
    {
        if (options.Hooks)
        {
            RunHook(typeName);
        }
    }

    private void RunHook(string typeName)
    {
        PbContext.PushStateTable(L, stateIdx, PbContext.DecodeHooks);
        LuaMarshal.PushString(L, typeName);
        if (LuaNative.lua_rawget(L, -2) != LuaNative.LUA_TFUNCTION)
        {
            LuaNative.Pop(L, 2);
            return;
        }
        LuaNative.lua_pushvalue(L, -3);
        if (LuaNative.PCall(L, 1, 1) != 0)
        {
            throw new LuaScriptError(LuaNative.lua_type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ToManagedString(L, -1) : "error in decode hook");
        }
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TNIL)
        {
            LuaNative.lua_copy(L, -1, -3);
        }
        LuaNative.Pop(L, 2);
    }
}
