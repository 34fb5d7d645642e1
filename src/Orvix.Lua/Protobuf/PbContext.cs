using Orvix.Lua.Cjson;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// The per-Lua-state side of "pb": its options, and (as the context userdata's user value) the current pb.State.
/// Every pb function gets the context userdata as a hidden first argument from its trampoline.
/// </summary>
internal sealed unsafe class PbContext
{
    public static IntPtr ContextMt => NativeError.Key(10);
    public static IntPtr StateMt => NativeError.Key(11);
    public static IntPtr SliceMt => NativeError.Key(12);
    public static IntPtr BufferMt => NativeError.Key(13);

    // User values of a pb.State userdata.
    public const int DecodeHooks = 1, EncodeHooks = 2, DefaultsCache = 3;

    // User values of the context userdata: the current pb.State, and the field-name cache (field id -> string).
    public const int CurrentState = 1, NameCache = 2;

    /// <summary>Pushes the name cache and returns its stack index.</summary>
    public static int PushNames(IntPtr L)
    {
        LuaApi.lua_getiuservalue(L, 1, NameCache);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>Pushes the field's name, interned once per Lua state rather than hashed on every use.</summary>
    public static void PushName(IntPtr L, int names, PbField f)
    {
        if (LuaApi.lua_rawgeti(L, names, f.Id) == LuaApi.TString)
        {
            return;
        }
        LuaApi.Pop(L, 1);
        LuaApi.PushBytes(L, f.Utf8);
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, names, f.Id);
    }

    public PbOptions Options { get; } = new();

    public static PbContext From(IntPtr L) =>
        LuaHandles.Get<PbContext>(L, 1, ContextMt) ?? throw new LuaScriptError("pb: context missing");

    /// <summary>
    /// Pushes the current pb.State userdata (making a fresh one if pb.state(nil) dropped it) and returns its schema.
    /// </summary>
    public static PbSchema PushState(IntPtr L)
    {
        LuaApi.lua_checkstack(L, 4);
        if (LuaApi.lua_getiuservalue(L, 1, 1) != LuaApi.TUserData)
        {
            LuaApi.Pop(L, 1);
            NewState(L, new PbSchema());
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.lua_setiuservalue(L, 1, 1);
        }
        return LuaHandles.Get<PbSchema>(L, -1, StateMt) ?? throw new LuaScriptError("pb: state missing");
    }

    public static void NewState(IntPtr L, PbSchema schema)
    {
        LuaHandles.Push(L, schema, StateMt, 3);
        for (int i = 1; i <= 3; i++)
        {
            LuaApi.lua_createtable(L, 0, 0);
            LuaApi.lua_setiuservalue(L, -2, i);
        }
    }

    /// <summary>Pushes table <paramref name="which"/> of the pb.State userdata at <paramref name="stateIdx"/>.</summary>
    public static void PushStateTable(IntPtr L, int stateIdx, int which) => LuaApi.lua_getiuservalue(L, stateIdx, which);

    /// <summary>Creates the metatables the modules use; the Lua side adds their methods.</summary>
    public static void CreateMetatables(IntPtr L)
    {
        foreach (IntPtr key in new[] { ContextMt, StateMt, SliceMt, BufferMt })
        {
            if (LuaApi.lua_rawgetp(L, LuaApi.RegistryIndex, key) == LuaApi.TTable)
            {
                LuaApi.Pop(L, 1);
                continue;
            }
            LuaApi.Pop(L, 1);
            LuaApi.lua_createtable(L, 0, 4);
            LuaApi.PushString(L, "__gc");
            LuaApi.lua_pushcclosure(L, LuaHandles.GcPointer, 0);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_rawsetp(L, LuaApi.RegistryIndex, key);
        }
    }
}
