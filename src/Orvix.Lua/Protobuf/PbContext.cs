using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// The per-Lua-state side of "pb": its options, and (as the context userdata's user value) the current pb.State.
/// Every pb function gets the context userdata as a hidden first argument from its trampoline.
/// </summary>
internal sealed unsafe class PbContext
{
    public static readonly IntPtr ContextMt = LuaKeys.New();
    public static readonly IntPtr StateMt = LuaKeys.New();
    public static readonly IntPtr SliceMt = LuaKeys.New();
    public static readonly IntPtr BufferMt = LuaKeys.New();

    // User values of a pb.State userdata.
    public const int DecodeHooks = 1, EncodeHooks = 2, DefaultsCache = 3;

    // User values of the context userdata: the current pb.State, and the field-name cache (field id -> string).
    public const int CurrentState = 1, NameCache = 2;

    /// <summary>Pushes the name cache and returns its stack index.</summary>
    public static int PushNames(IntPtr L)
    {
        LuaNative.lua_getiuservalue(L, 1, NameCache);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>
    /// Pushes the field's name, interned once per Lua state rather than hashed on every use. Each field takes the
    /// next slot of the cache the first time it is named, so the cache stays a dense array (a field belongs to one
    /// schema, and a schema to one Lua state).
    /// </summary>
    public static void PushName(IntPtr L, int names, PbField f)
    {
        if (f.NameSlot != 0)
        {
            if (LuaNative.lua_rawgeti(L, names, f.NameSlot) == LuaNative.LUA_TSTRING)
            {
                return;
            }
            LuaNative.Pop(L, 1);
        }
        f.NameSlot = NextSlot(L, names);
        LuaMarshal.PushBytes(L, f.Utf8);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawseti(L, names, f.NameSlot);
    }

    /// <summary>The next free slot of the name cache (which other caches keyed by type share).</summary>
    public static int NextSlot(IntPtr L, int names) => (int)LuaNative.lua_rawlen(L, names) + 1;

    public PbOptions Options { get; } = new();

    public static PbContext From(IntPtr L) =>
        LuaHandles.Get<PbContext>(L, 1, ContextMt) ?? throw new LuaScriptError("pb: context missing");

    /// <summary>
    /// Pushes the current pb.State userdata (making a fresh one if pb.state(nil) dropped it) and returns its schema.
    /// </summary>
    public static PbSchema PushState(IntPtr L)
    {
        LuaNative.lua_checkstack(L, 4);
        if (LuaNative.lua_getiuservalue(L, 1, 1) != LuaNative.LUA_TUSERDATA)
        {
            LuaNative.Pop(L, 1);
            NewState(L, new PbSchema());
            LuaNative.lua_pushvalue(L, -1);
            LuaNative.lua_setiuservalue(L, 1, 1);
        }
        return LuaHandles.Get<PbSchema>(L, -1, StateMt) ?? throw new LuaScriptError("pb: state missing");
    }

    public static void NewState(IntPtr L, PbSchema schema)
    {
        LuaHandles.Push(L, schema, StateMt, 3);
        for (int i = 1; i <= 3; i++)
        {
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_setiuservalue(L, -2, i);
        }
    }

    /// <summary>Pushes table <paramref name="which"/> of the pb.State userdata at <paramref name="stateIdx"/>.</summary>
    public static void PushStateTable(IntPtr L, int stateIdx, int which) => LuaNative.lua_getiuservalue(L, stateIdx, which);

    /// <summary>Creates the metatables the modules use; the Lua side adds their methods.</summary>
    public static void CreateMetatables(IntPtr L)
    {
        foreach (IntPtr key in new[] { ContextMt, StateMt, SliceMt, BufferMt })
        {
            if (LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, key) == LuaNative.LUA_TTABLE)
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            LuaNative.Pop(L, 1);
            LuaNative.lua_createtable(L, 0, 4);
            LuaMarshal.PushString(L, "__gc");
            LuaNative.lua_pushcclosure(L, &LuaHandles.Collect, 0);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_rawsetp(L, LuaNative.LUA_REGISTRYINDEX, key);
        }
    }
}
