using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Interop;

/// <summary>
/// A built-in module family (one Lua chunk that makes several modules, as "pb" makes "pb.slice" and "protoc") that
/// opens on the first <c>require</c> of any of its names. Until then each name's package.preload entry is one
/// shared loader that runs the chunk; the chunk fills a table of the real loaders, which then replace the shared
/// one wherever a script has not put a loader of its own, and require is answered by the real loader. A script that
/// never asks for the family pays nothing for it, the way a C module costs nothing until its luaopen runs.
/// <para>
/// One instance serves one Lua state. A chunk that fails changes nothing, so a later require tries again.
/// </para>
/// </summary>
internal sealed class LuaModuleFamily : ILuaCallable
{
    private const string PreloadKey = "_PRELOAD";
    private const int LUA_NOREF = -2;

    private readonly string chunkName;
    private readonly string source;
    private readonly Func<IntPtr, int> pushArgs;
    private readonly string[] names;
    private int stubRef = LUA_NOREF;
    private int loadersRef = LUA_NOREF;

    private LuaModuleFamily(string chunkName, string source, Func<IntPtr, int> pushArgs, string[] names)
    {
        this.chunkName = chunkName;
        this.source = source;
        this.pushArgs = pushArgs;
        this.names = names;
    }

    /// <summary>How many times the family's chunk has run in its state (0 until the first require, then 1).</summary>
    public int Opens { get; private set; }

    /// <summary>
    /// Installs the shared loader under every one of <paramref name="names"/>. <paramref name="source"/> receives the
    /// error marker, the module helpers (see <see cref="LuaModuleChunk"/>), what <paramref name="pushArgs"/> pushes,
    /// and last a table in which it must set <c>loaders[name]</c> for each name.
    /// </summary>
    public static LuaModuleFamily Register(KeraLua.Lua state, string chunkName, string source, Func<IntPtr, int> pushArgs, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(state);
        var family = new LuaModuleFamily(chunkName, source, pushArgs, names);
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 6);
            PushPreload(L);
            LuaCallables.Push(L, family);
            for (int i = 0; i < names.Length; i++)
            {
                LuaMarshal.PushString(L, names[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            family.stubRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
        return family;
    }

    /// <summary>The shared loader, called by require as loader(name, extra).</summary>
    public int Invoke(IntPtr L)
    {
        int nargs = lua_gettop(L);
        lua_checkstack(L, 8);
        string? name = lua_type(L, 1) == LUA_TSTRING ? LuaMarshal.ToManagedString(L, 1) : null;
        if (name is null || Array.IndexOf(names, name) < 0)
        {
            throw new LuaScriptError("module '" + (name ?? "?") + "' is not one of the modules this loader opens");
        }
        if (loadersRef == LUA_NOREF)
        {
            Open(L, name);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, loadersRef);
        lua_pushvalue(L, 1);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
        lua_rotate(L, 1, 1);
        if (PCall(L, nargs, LUA_MULTRET) != LUA_OK)
        {
            throw new LuaScriptError(LuaMarshal.ToString(L, -1) ?? "error object is not a string");
        }
        return lua_gettop(L);
    }

    private void Open(IntPtr L, string name)
    {
        int top = lua_gettop(L);
        lua_createtable(L, 0, names.Length);
        int loaders = lua_gettop(L);
        try
        {
            LuaModuleChunk.Run(L, chunkName, source, pushArgs, loaders);
        }
        catch (InvalidOperationException e)
        {
            lua_settop(L, top);
            throw new LuaScriptError("error loading module '" + name + "': " + e.Message);
        }
        for (int i = 0; i < names.Length; i++)
        {
            LuaMarshal.PushString(L, names[i]);
            if (lua_rawget(L, loaders) != LUA_TFUNCTION)
            {
                lua_settop(L, top);
                throw new LuaScriptError("error loading module '" + name + "': " + chunkName + " gave no loader for '" + names[i] + "'");
            }
            Pop(L, 1);
        }

        // Every loader exists, so the family is open from here on; a preload entry a script replaced is its own.
        lua_pushvalue(L, loaders);
        loadersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Opens++;
        PushPreload(L);
        int preload = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, stubRef);
        for (int i = 0; i < names.Length; i++)
        {
            LuaMarshal.PushString(L, names[i]);
            lua_rawget(L, preload);
            bool untouched = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 1);
            if (untouched)
            {
                LuaMarshal.PushString(L, names[i]);
                lua_pushvalue(L, -1);
                lua_rawget(L, loaders);
                lua_rawset(L, preload);
            }
        }
        lua_settop(L, top);
    }

    // The table require searches: the registry's, which package.preload names unless a script re-pointed that field.
    private static void PushPreload(IntPtr L)
    {
        LuaMarshal.PushString(L, PreloadKey);
        if (lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TTABLE)
        {
            Pop(L, 1);
            throw new InvalidOperationException("the package library is not open");
        }
    }
}
