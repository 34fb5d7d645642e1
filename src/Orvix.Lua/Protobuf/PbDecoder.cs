using System.Globalization;
using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Decodes wire data into Lua tables. Unknown fields are skipped; a known field whose data is malformed or of
/// the wrong wire type is an error naming the 1-based offset, in lua-protobuf's words.
/// </summary>
internal sealed unsafe partial class PbDecoder
{
    private const int MaxDepth = 100;

    // A decode per message a game receives: one decoder per thread is kept for the next (a decode that a hook
    // starts inside another gets its own).
    [ThreadStatic] private static PbDecoder? spare;

#pragma warning disable IDE1006 // L is the Lua state, as the C API names it
    private IntPtr L;
#pragma warning restore IDE1006
    private PbSchema schema;
    private PbOptions options;
    private int stateIdx;
    private int names;

    public PbDecoder(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, int names = 0)
    {
        this.L = L;
        this.schema = schema;
        this.options = options;
        this.stateIdx = stateIdx;
        this.names = names;
    }

    /// <summary>
    /// Set while Lua's collector is stopped for this decode and no Lua code can run in it (no hooks): the calls
    /// that allocate may then skip the GC transition, as no finaliser can call back into managed code.
    /// </summary>
    internal bool CollectorPaused { get; private set; }

    /// <summary>A decoder for one decode, the thread's kept one when it is free; hand it back with <see cref="Return"/>.</summary>
    internal static PbDecoder Rent(IntPtr L, PbSchema schema, PbOptions options, int stateIdx, int names, bool collectorPaused)
    {
        PbDecoder? d = spare;
        spare = null;
        if (d is null)
        {
            d = new PbDecoder(L, schema, options, stateIdx, names);
        }
        else
        {
            (d.L, d.schema, d.options, d.stateIdx, d.names) = (L, schema, options, stateIdx, names);
        }
        d.CollectorPaused = collectorPaused;
        return d;
    }

    /// <summary>Ends a decode: the decoder forgets it (whatever state it ended in) and is kept for the next.</summary>
    internal static void Return(PbDecoder d)
    {
        d.expanding.Clear();
        d.containerMetatablesKnown = false;
        d.containerMetatablesNone = false;
        d.L = IntPtr.Zero;
        spare = d;
    }

    private void CreateTable(int narr, int nrec)
    {
        if (CollectorPaused)
        {
            LuaNative.Paused.lua_createtable(L, narr, nrec);
        }
        else
        {
            LuaNative.lua_createtable(L, narr, nrec);
        }
    }

    private void RawSet(int idx)
    {
        if (CollectorPaused)
        {
            LuaNative.Paused.lua_rawset(L, idx);
        }
        else
        {
            LuaNative.lua_rawset(L, idx);
        }
    }

    private void RawSetI(int idx, long n)
    {
        if (CollectorPaused)
        {
            LuaNative.Paused.lua_rawseti(L, idx, n);
        }
        else
        {
            LuaNative.lua_rawseti(L, idx, n);
        }
    }

    private void SetMetatable(int idx)
    {
        if (CollectorPaused)
        {
            LuaNative.Paused.lua_setmetatable(L, idx);
        }
        else
        {
            LuaNative.lua_setmetatable(L, idx);
        }
    }

    private void PushBytes(ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            if (CollectorPaused)
            {
                LuaNative.Paused.lua_pushlstring(L, p, (nuint)bytes.Length);
            }
            else
            {
                LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
            }
        }
    }

    /// <summary>Decodes <paramref name="data"/> as <paramref name="type"/> into the table on top of the stack.</summary>
    public void Message(PbType type, ReadOnlySpan<byte> data, int origin, int depth)
    {
        // The thread's own stack is checked at the top and every few levels: a level takes far less than the
        // margin that check leaves, and a decode started from a hook starts again at depth 0.
        if (depth > MaxDepth || LuaNative.lua_checkstack(L, 8) == 0 || ((depth & 15) == 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack()))
        {
            throw new LuaScriptError("message nesting too deep at offset " + (origin + 1).ToString(CultureInfo.InvariantCulture));
        }
        int table = LuaNative.lua_gettop(L);
        int seen = 0;
        // A run of one repeated field (how encoders write them) keeps its table on the stack above the message,
        // so each further element costs its value and one rawseti.
        PbField? run = null;
        long runCount = 0;
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out ulong tag) || tag >> 3 == 0)
            {
                // lua-protobuf stops quietly at an unreadable tag: what was decoded so far stands.
                break;
            }
            int wire = (int)(tag & 7);
            PbField? f = type.FieldAt(tag >> 3);
            if (f == null || f.Kind == PbKind.Group)
            {
                if (!r.TrySkip(wire, (int)(tag >> 3)))
                {
                    break;
                }
                continue;
            }
            if (ReferenceEquals(f, run) && wire == PbField.WireType(f.Kind))
            {
                Value(f, f.TypeName != null ? schema.Resolve(f) : null, ref r, depth);
                RawSetI(table + 2, ++runCount);
                continue;
            }
            // The keys the table gets: a run of elements is one key (its array), so it counts once.
            seen++;
            if (run != null)
            {
                EndRun(run, runCount, table);
                run = null;
            }
            if (StartsRun(f, wire, out PbType? target))
            {
                PushName(f);
                Container(table, f, map: false);
                run = f;
                runCount = (long)LuaNative.lua_rawlen(L, table + 2);
                Value(f, target, ref r, depth);
                RawSetI(table + 2, ++runCount);
                continue;
            }
            Field(type, f, wire, ref r, table, depth);
        }
        if (run != null)
        {
            EndRun(run, runCount, table);
        }
        type.SizeHint = Math.Min(seen, type.Fields.Count);
        Finish(type, table, depth);
    }

    private void EndRun(PbField run, long count, int table)
    {
        run.CountHint = (int)Math.Min(count, 4096);
        LuaNative.lua_settop(L, table);
    }

    // A repeated field read one element at a time: not a map, not a packed run, of the right wire type and type.
    private bool StartsRun(PbField f, int wire, out PbType? target)
    {
        target = f.TypeName != null ? schema.Resolve(f) : null;
        return f.Repeated && target is not { Kind: PbTypeKind.Map } && f.Kind != PbKind.None && wire == PbField.WireType(f.Kind) &&
            !(f.Kind == PbKind.Message && target == null);
    }

    private void Field(PbType owner, PbField f, int wire, ref WireReader r, int table, int depth)
    {
        PbType? target = f.TypeName != null ? schema.Resolve(f) : null;
        bool isMap = f.Repeated && target is { Kind: PbTypeKind.Map };
        if (f.Repeated && !isMap && wire == 2 && PbField.IsPackable(f.Kind))
        {
            Packed(f, target, ref r, table);
            return;
        }
        if (f.Kind == PbKind.None)
        {
            throw new LuaScriptError("unknown type <unknown>");
        }
        int expected = PbField.WireType(f.Kind);
        if (f.Kind == PbKind.Message && target == null && wire == expected)
        {
            // A field whose message type was never loaded reads as an unknown field.
            if (!r.TrySkip(wire, f.Number))
            {
                throw new LuaScriptError("invalid bytes length: 0 (at offset " + r.Offset.ToString(CultureInfo.InvariantCulture) + ")");
            }
            return;
        }
        if (wire != expected)
        {
            throw new LuaScriptError(string.Create(CultureInfo.InvariantCulture,
                $"type mismatch for {(f.Packed ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {r.Offset}, {PbField.WireName(expected)} expected for type {TypeLabel(f, target)}, got {PbField.WireName(wire)}"));
        }
        PushName(f);
        if (isMap)
        {
            ReadOnlySpan<byte> entry = Delimited(ref r, out int origin);
            Container(table, f, map: true);
            MapEntry(target!, entry, origin, depth);
            LuaNative.Pop(L, 2);
            return;
        }
        if (f.Repeated)
        {
            Container(table, f, map: false);
            long n = (long)LuaNative.lua_rawlen(L, -1);
            Value(f, target, ref r, depth);
            RawSetI(-2, n + 1);
            LuaNative.Pop(L, 2);
            return;
        }
        if (f.Kind == PbKind.Message)
        {
            // A message that appears twice merges, as protobuf says.
            LuaNative.lua_pushvalue(L, -1);
            if (LuaNative.lua_rawget(L, table) != LuaNative.LUA_TTABLE)
            {
                LuaNative.Pop(L, 1);
                NewTable(RequireType(f, target));
            }
            ReadOnlySpan<byte> sub = Delimited(ref r, out int o);
            Message(RequireType(f, target), sub, o, depth + 1);
            ApplyHook(RequireType(f, target).Name);
        }
        else
        {
            Value(f, target, ref r, depth);
        }
        RawSet(table);
        if (f.OneofUtf8 is { } oneof)
        {
            // The oneof's own name tells which member came: data.body == "foo".
            PushBytes(oneof);
            PushName(f);
            RawSet(table);
        }
    }

    internal void NewTable(PbType t) => CreateTable(0, t.SizeHint);

    private void PushName(PbField f)
    {
        if (names != 0)
        {
            PbContext.PushName(L, names, f);
        }
        else
        {
            PushBytes(f.Utf8);
        }
    }

    // The field's protobuf type, as lua-protobuf names it: "message" and "enum", not the type's own name.
    private static string TypeLabel(PbField f, PbType? target) => PbField.KindName(f.Kind);

    private static PbType RequireType(PbField f, PbType? t) =>
        t ?? throw new LuaScriptError("unknown type " + (f.TypeName ?? "<unknown>"));

    // Leaves the repeated field's table on top (creating it), with the field name below it.
    private void Container(int table, PbField f, bool map)
    {
        LuaNative.lua_pushvalue(L, -1);
        if (LuaNative.lua_rawget(L, table) == LuaNative.LUA_TTABLE)
        {
            return;
        }
        LuaNative.Pop(L, 1);
        CreateTable(map ? 0 : f.CountHint, map ? f.CountHint : 0);
        SetContainerMetatable(map);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_pushvalue(L, -2);
        RawSet(table);
    }

    // Whether "*array" or "*map" has a metatable, looked up on the first container of a decode; only kept while no
    // Lua code can run in the decode (with hooks a hook could set one part way through).
    private bool containerMetatablesKnown;
    private bool containerMetatablesNone;

    private void SetContainerMetatable(bool map)
    {
        if (CollectorPaused && !containerMetatablesKnown)
        {
            containerMetatablesKnown = true;
            containerMetatablesNone = !HasContainerMetatable("*array"u8) && !HasContainerMetatable("*map"u8);
        }
        if (containerMetatablesNone)
        {
            return;
        }
        PbContext.PushStateTable(L, stateIdx, PbContext.DefaultsCache);
        LuaMarshal.PushString(L, map ? "*map" : "*array");
        if (LuaNative.lua_rawget(L, -2) == LuaNative.LUA_TTABLE)
        {
            SetMetatable(-3);
            LuaNative.Pop(L, 1);
        }
        else
        {
            LuaNative.Pop(L, 2);
        }
    }

    private bool HasContainerMetatable(ReadOnlySpan<byte> key)
    {
        PbContext.PushStateTable(L, stateIdx, PbContext.DefaultsCache);
        PushBytes(key);
        bool found = LuaNative.lua_rawget(L, -2) == LuaNative.LUA_TTABLE;
        LuaNative.Pop(L, 2);
        return found;
    }

    private void Packed(PbField f, PbType? target, ref WireReader r, int table)
    {
        ReadOnlySpan<byte> bytes = Delimited(ref r, out int origin);
        PushName(f);
        Container(table, f, map: false);
        long n = (long)LuaNative.lua_rawlen(L, -1);
        var inner = new WireReader(bytes, origin);
        while (!inner.AtEnd)
        {
            Value(f, target, ref inner, 0);
            RawSetI(-2, ++n);
        }
        LuaNative.Pop(L, 2);
    }

    private ReadOnlySpan<byte> Delimited(ref WireReader r, out int origin)
    {
        int at = r.Offset;
        if (!r.TryVarint(out ulong len) || len > int.MaxValue)
        {
            throw new LuaScriptError("invalid bytes length: 0 (at offset " + at.ToString(CultureInfo.InvariantCulture) + ")");
        }
        origin = r.Offset - 1;
        if (!r.TryBytes((int)len, out ReadOnlySpan<byte> bytes))
        {
            throw new LuaScriptError(string.Create(CultureInfo.InvariantCulture, $"unfinished bytes (len {len} at offset {r.Offset})"));
        }
        return bytes;
    }

    private void MapEntry(PbType entry, ReadOnlySpan<byte> data, int origin, int depth)
    {
        PbField? kf = entry.ByNumber.GetValueOrDefault(1);
        PbField? vf = entry.ByNumber.GetValueOrDefault(2);
        if (kf == null || vf == null)
        {
            return;
        }
        int map = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        LuaNative.lua_pushnil(L);
        PbType? vt = vf.TypeName != null ? schema.Resolve(vf) : null;
        var r = new WireReader(data, origin);
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out ulong tag) || tag >> 3 == 0)
            {
                // A broken entry is dropped; the map itself survives.
                LuaNative.lua_settop(L, map);
                return;
            }
            int wire = (int)(tag & 7);
            PbField? f = (tag >> 3) == 1 ? kf : (tag >> 3) == 2 ? vf : null;
            if (f == null || wire != PbField.WireType(f.Kind))
            {
                if (!r.TrySkip(wire, (int)(tag >> 3)))
                {
                    LuaNative.lua_settop(L, map);
                    return;
                }
                continue;
            }
            if (f == vf && vf.Kind == PbKind.Message)
            {
                PbType valueType = RequireType(vf, vt);
                NewTable(valueType);
                ReadOnlySpan<byte> sub = Delimited(ref r, out int o);
                Message(valueType, sub, o, depth + 1);
                ApplyHook(valueType.Name);
            }
            else
            {
                Value(f, f == vf ? vt : null, ref r, depth);
            }
            LuaNative.lua_copy(L, -1, f == kf ? map + 1 : map + 2);
            LuaNative.Pop(L, 1);
        }
        if (LuaNative.lua_type(L, map + 1) == LuaNative.LUA_TNIL)
        {
            PushZero(kf, null);
            LuaNative.lua_copy(L, -1, map + 1);
            LuaNative.Pop(L, 1);
        }
        if (LuaNative.lua_type(L, map + 2) == LuaNative.LUA_TNIL)
        {
            if (vf.Kind == PbKind.Message)
            {
                CreateTable(0, 0);
            }
            else
            {
                PushZero(vf, vt);
            }

            LuaNative.lua_copy(L, -1, map + 2);
            LuaNative.Pop(L, 1);
        }
        // A key Lua cannot hold (nil, or NaN from a float key type a hand-made schema allows) would make
        // lua_rawset raise an error across this frame; such an entry is dropped instead.
        int kt = LuaNative.lua_type(L, map + 1);
        if (kt == LuaNative.LUA_TNIL || (kt == LuaNative.LUA_TNUMBER && LuaNative.lua_isinteger(L, map + 1) == 0 && double.IsNaN(LuaNative.lua_tonumberx(L, map + 1, null))))
        {
            LuaNative.lua_settop(L, map);
            return;
        }
        RawSet(map);
    }
}
