using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Encodes Lua tables as protobuf messages, fields in field-number order (as protobuf's own encoders do, so
/// bytes compare equal with theirs). Tables are read raw: no metamethod runs while C# is on the stack.
/// </summary>
internal sealed unsafe partial class PbEncoder(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, WireWriter w, int names = 0)
{
    private const int MaxDepth = 100;

    /// <summary>Encodes the table at <paramref name="idx"/> (absolute) as <paramref name="type"/>.</summary>
    public void Message(PbType type, int idx, int depth)
    {
        if (depth > MaxDepth || LuaNative.lua_checkstack(L, 8) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaScriptError("message nesting too deep for type '" + type.Name[1..] + "'");
        }
        foreach (PbField f in type.Fields)
        {
            if (names != 0)
            {
                PbContext.PushName(L, names, f);
            }
            else
            {
                LuaMarshal.PushBytes(L, f.Utf8);
            }
            if (LuaNative.lua_rawget(L, idx) == LuaNative.LUA_TNIL)
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            int v = LuaNative.lua_gettop(L);
            Field(f, v, depth);
            LuaNative.lua_settop(L, v - 1);
        }
    }

    private void Field(PbField f, int v, int depth)
    {
        PbType? target = f.TypeName != null ? schema.Resolve(f) : null;
        if (!f.Repeated)
        {
            Single(f, target, v, depth, skipDefault: !f.HasPresence && !options.EncodeDefaults);
            return;
        }
        if (LuaNative.lua_type(L, v) != LuaNative.LUA_TTABLE)
        {
            throw new LuaArgumentError(2, "encode", "table expected at field '" + f.Name + "', got " + PbValues.LuaTypeName(L, v));
        }
        if (target is { Kind: PbTypeKind.Map })
        {
            Map(f, target, v, depth);
            return;
        }
        long n = (long)LuaNative.lua_rawlen(L, v);
        if (f.Packed)
        {
            if (n == 0)
            {
                return;
            }
            w.Tag(f.Number, 2);
            int start = w.BeginLength();
            int top = LuaNative.lua_gettop(L);
            for (long i = 1; i <= n; i++)
            {
                LuaNative.lua_rawgeti(L, v, i);
                Scalar(f, target, top + 1);
                LuaNative.lua_settop(L, top);
            }
            w.EndLength(start);
            return;
        }
        int mark = LuaNative.lua_gettop(L);
        for (long i = 1; i <= n; i++)
        {
            LuaNative.lua_rawgeti(L, v, i);
            Single(f, target, mark + 1, depth, skipDefault: false);
            LuaNative.lua_settop(L, mark);
        }
    }

    private void Map(PbField f, PbType entry, int v, int depth)
    {
        PbField? kf = entry.ByNumber.GetValueOrDefault(1);
        PbField? vf = entry.ByNumber.GetValueOrDefault(2);
        if (kf == null || vf == null)
        {
            return;
        }
        PbType? vt = vf.TypeName != null ? schema.Resolve(vf) : null;
        // The pairs are copied onto the stack before any of them is encoded: encode hooks are Lua code, and a
        // hook that added keys to this table would make lua_next raise an error across this C# frame.
        int bottom = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        int pairs = 0;
        while (true)
        {
            if (LuaNative.lua_checkstack(L, 3) == 0)
            {
                throw new LuaScriptError("map too large at field '" + f.Name + "'");
            }
            if (LuaNative.lua_next(L, v) == 0)
            {
                break;
            }
            LuaNative.lua_pushvalue(L, -2);
            pairs++;
        }
        for (int i = 0; i < pairs; i++)
        {
            int key = bottom + 1 + (2 * i);
            int mark = LuaNative.lua_gettop(L);
            w.Tag(f.Number, 2);
            int start = w.BeginLength();
            // Keys go through a copy: converting a number key to a string in place would change the key.
            LuaNative.lua_pushvalue(L, key);
            Single(kf, null, mark + 1, depth, skipDefault: false);
            Single(vf, vt, key + 1, depth, skipDefault: false);
            w.EndLength(start);
            LuaNative.lua_settop(L, mark);
        }
        LuaNative.lua_settop(L, bottom);
    }

    // A non-packed value with its tag; messages nest.
    private void Single(PbField f, PbType? target, int v, int depth, bool skipDefault)
    {
        if (f.Kind == PbKind.Message)
        {
            if (target == null)
            {
                // As lua-protobuf does, a message whose type was never loaded is left out rather than refused.
                return;
            }
            PbType t = target;
            int msg = EncodeHook(t, v);
            if (LuaNative.lua_type(L, msg) != LuaNative.LUA_TTABLE)
            {
                throw new LuaArgumentError(2, "encode", "table expected at field '" + f.Name + "', got " + PbValues.LuaTypeName(L, msg));
            }
            w.Tag(f.Number, 2);
            int start = w.BeginLength();
            Message(t, msg, depth + 1);
            w.EndLength(start);
            return;
        }
        if (f.Kind == PbKind.Group)
        {
            return;
        }
        if (f.Kind == PbKind.None)
        {
            throw new LuaScriptError("unknown type <unknown>");
        }
        if (skipDefault && IsZero(f, target, v))
        {
            return;
        }
        w.Tag(f.Number, PbField.WireType(f.Kind));
        Scalar(f, target, v);
    }
}
