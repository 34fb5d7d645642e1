using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Encodes Lua tables as protobuf messages, fields in field-number order (as protobuf's own encoders do, so
/// bytes compare equal with theirs). Tables are read raw: no metamethod runs while C# is on the stack.
/// </summary>
internal sealed unsafe partial class PbEncoder
{
    private const int MaxDepth = 100;

    // An encode per message a game sends: one encoder per thread is kept for the next (an encode that a hook
    // starts inside another gets its own).
    [ThreadStatic] private static PbEncoder? spare;

#pragma warning disable IDE1006 // L is the Lua state, as the C API names it
    private IntPtr L;
#pragma warning restore IDE1006
    private PbSchema schema;
    private PbOptions options;
    private int stateIdx;
    private WireWriter w;
    private int names;

    public PbEncoder(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, WireWriter w, int names = 0)
    {
        this.L = L;
        this.schema = schema;
        this.options = options;
        this.stateIdx = stateIdx;
        this.w = w;
        this.names = names;
    }

    /// <summary>An encoder for one encode, the thread's kept one when it is free; hand it back with <see cref="Return"/>.</summary>
    internal static PbEncoder Rent(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, WireWriter w, int names)
    {
        PbEncoder? e = spare;
        spare = null;
        if (e is null)
        {
            return new PbEncoder(L, schema, options, stateIdx, w, names);
        }
        (e.L, e.schema, e.options, e.stateIdx, e.w, e.names) = (L, schema, options, stateIdx, w, names);
        return e;
    }

    /// <summary>Ends an encode: the encoder is kept for the next.</summary>
    internal static void Return(PbEncoder e)
    {
        e.L = IntPtr.Zero;
        spare = e;
    }

    /// <summary>Encodes the table at <paramref name="idx"/> (absolute) as <paramref name="type"/>.</summary>
    public void Message(PbType type, int idx, int depth)
    {
        // The walk of present fields reserves its first slots here, in the same check.
        int reserve = names != 0 ? PresentFieldsReserve : 8;
        if (depth > MaxDepth || LuaNative.lua_checkstack(L, reserve) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaScriptError("message nesting too deep for type '" + type.Name[1..] + "'");
        }
        if (names != 0)
        {
            PresentFields(type, idx, depth);
            return;
        }
        foreach (PbField f in type.Fields)
        {
            LuaMarshal.PushBytes(L, f.Utf8);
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

    // Walks only the keys the table has: each string key is matched to its field by the identity of the interned
    // name (Lua keeps one object per short string, and the name cache keeps ours alive), other keys by their
    // bytes. The values stay on the stack until the walk is over, then go out in field-number order, so that no
    // Lua code (an encode hook) runs while lua_next is walking.
    private const int PresentFieldsReserve = 24;

    [SkipLocalsInit]
    private void PresentFields(PbType type, int idx, int depth)
    {
        int bottom = LuaNative.lua_gettop(L);
        Span<(int Number, int Slot, int Index)> present = stackalloc (int, int, int)[32];
        (int Number, int Slot, int Index)[]? spill = null;
        int count = 0, reserved = PresentFieldsReserve;
        IntPtr[] byName = NameIndex(type);
        LuaNative.lua_pushnil(L);
        while (true)
        {
            // Each kept field holds two slots (its key and value) below the walk's key and value.
            if ((2 * count) + 4 > reserved)
            {
                if (LuaNative.lua_checkstack(L, 24) == 0)
                {
                    throw new LuaScriptError("message too many fields for type '" + type.Name[1..] + "'");
                }
                reserved = (2 * count) + 24;
            }
            if (LuaNative.lua_next(L, idx) == 0)
            {
                break;
            }
            if (!TryField(type, byName, out int fieldIndex))
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            var entry = (type.Fields[fieldIndex].Number, bottom + (2 * count) + 2, fieldIndex);
            if (count == present.Length)
            {
                spill = new (int, int, int)[count * 2];
                present.CopyTo(spill);
                present = spill;
            }
            present[count++] = entry;
            LuaNative.lua_pushvalue(L, -2);
        }
        Span<(int Number, int Slot, int Index)> found = present[..count];
        for (int i = 1; i < found.Length; i++)
        {
            var x = found[i];
            int j = i - 1;
            while (j >= 0 && found[j].Number > x.Number)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = x;
        }
        int top = bottom + (2 * count);
        foreach ((_, int slot, int fieldIndex) in found)
        {
            Field(type.Fields[fieldIndex], slot, depth);
            // Every path through Field leaves the stack as it found it, except an encode hook's result.
            if (options.EncodeHooks)
            {
                LuaNative.lua_settop(L, top);
            }
            System.Diagnostics.Debug.Assert(LuaNative.lua_gettop(L) == top, "a field left values on the stack");
        }
        LuaNative.lua_settop(L, bottom);
    }

    // The key at -2 as one of type's fields.
    private bool TryField(PbType type, IntPtr[] byName, out int fieldIndex)
    {
        // The address of one of our interned names can only be that string, so a hit needs no type check.
        fieldIndex = IndexOfAddress(byName, LuaNative.lua_topointer(L, -2));
        if (fieldIndex >= 0)
        {
            return true;
        }
        // A long name (Lua does not intern those) or one that is no field: by its bytes.
        if (LuaNative.lua_type(L, -2) == LuaNative.LUA_TSTRING && type.TryGetByName(LuaMarshal.StringSpan(L, -2), out PbField? f))
        {
            fieldIndex = type.Fields.IndexOf(f);
            return fieldIndex >= 0;
        }
        fieldIndex = -1;
        return false;
    }

    // Messages and enums have few names: a plain scan of their addresses beats hashing.
    private static int IndexOfAddress(IntPtr[] byName, IntPtr key)
    {
        for (int i = 0; i < byName.Length; i++)
        {
            if (byName[i] == key)
            {
                return i;
            }
        }
        return -1;
    }

    // The addresses of the type's field names (in field order), interned through the name cache; a long name,
    // which Lua does not intern, gets no address. Rebuilt when the type changes.
    private IntPtr[] NameIndex(PbType type)
    {
        if (type.NameIndex is { } known && type.NameIndexVersion == type.Version)
        {
            return known;
        }
        var index = new IntPtr[type.Fields.Count];
        for (int i = 0; i < type.Fields.Count; i++)
        {
            PbContext.PushName(L, names, type.Fields[i]);
            index[i] = type.Fields[i].Utf8.Length <= 40 ? LuaNative.lua_topointer(L, -1) : -1;
            LuaNative.Pop(L, 1);
        }
        type.NameIndex = index;
        type.NameIndexVersion = type.Version;
        return index;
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
            // Room for a length as long as this type's last one, so that a large body is rarely moved.
            int reserve = t.LengthBytesHint;
            int start = w.BeginLength(reserve);
            Message(t, msg, depth + 1);
            t.LengthBytesHint = w.EndLength(start, reserve);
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
